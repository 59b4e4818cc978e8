# Writes the walks of the demo trails, as GPX (for --location gpx:FILE) and NMEA:
#   tarnwick-trail-arrive  from Westgate to the Butter Cross, then along Bridge Street to the
#                          Packhorse Bridge: both points that open on arrival
#   tarnwick-trail-far     a stroll 20 km north of the town (the far-away warning)
#   tarnwick-trail-collect the abbey trail's four stops in turn (Butter Cross, Packhorse Bridge,
#                          Tarnwick Mill, Ferry Steps), standing a while at each
#   tarnwick-trail-nofix   towards the Butter Cross; after 30 s the visitor stops short of it and
#                          the receiver loses the fix for a minute (long enough for the GPS
#                          warning), gets it back and walks on to the cross and down Bridge
#                          Street (NMEA only: GPX cannot say so)
# python3 tools/location/make-trail-walks.py
import datetime, math, os

LAT0, LON0 = 54.1432, -1.6238
PACE = 1.4
here = os.path.dirname(os.path.abspath(__file__))
start = datetime.datetime(2026, 6, 1, 10, 0, 0)

def geo(x, y):
    return LAT0 + y / 111320, LON0 + x / (111320 * math.cos(LAT0 * math.pi / 180))

def timed(route, step=5, pauses=None):
    """Points every step metres along the route at walking pace; pauses[k] more points, one every
    step / PACE seconds, while the walker stands at the route's corner k."""
    pauses = pauses or {}
    pts = []
    for k, ((x1, y1), (x2, y2)) in enumerate(zip(route, route[1:])):
        pts += [(x1, y1)] * pauses.get(k, 0)
        n = max(1, int(math.hypot(x2 - x1, y2 - y1) // step))
        pts += [(x1 + (x2 - x1) * i / n, y1 + (y2 - y1) * i / n) for i in range(n)]
    pts += [route[-1]] * (1 + pauses.get(len(route) - 1, 0))
    out, t = [], 0.0
    for i, (x, y) in enumerate(pts):
        if i: t += max(math.hypot(x - pts[i - 1][0], y - pts[i - 1][1]), step if (x, y) == pts[i - 1] else 0) / PACE
        out.append((t,) + geo(x, y))
    return out

def gpx(name, desc, points):
    lines = ['<?xml version="1.0" encoding="UTF-8"?>',
             '<gpx version="1.1" creator="Tarnwick demo" xmlns="http://www.topografix.com/GPX/1/1">',
             f'  <metadata><name>{name}</name><desc>{desc}</desc></metadata>', f'  <trk><name>{name}</name><trkseg>']
    for t, lat, lon in points:
        when = (start + datetime.timedelta(seconds=round(t))).strftime('%Y-%m-%dT%H:%M:%SZ')
        lines.append(f'    <trkpt lat="{lat:.6f}" lon="{lon:.6f}"><ele>40.0</ele><time>{when}</time></trkpt>')
    lines += ['  </trkseg></trk>', '</gpx>']
    return '\n'.join(lines) + '\n'

def checksum(body):
    c = 0
    for ch in body: c ^= ord(ch)
    return f"{c:02X}"

def angle(v, lon):
    a = abs(v); d = int(a); m = round((a - d) * 60, 4)
    if m >= 60: d, m = d + 1, m - 60
    hemi = ("W" if v < 0 else "E") if lon else ("S" if v < 0 else "N")
    return (f"{d:03d}" if lon else f"{d:02d}") + f"{m:07.4f}," + hemi

def nmea(points, lost=None):
    lines = []
    total = int(points[-1][0]) + 1
    for s in range(total + 1):
        i = max(k for k in range(len(points)) if points[k][0] <= s)
        _, lat, lon = points[i]
        when = start + datetime.timedelta(seconds=s)
        hms, dmy = when.strftime('%H%M%S') + ".00", when.strftime('%d%m%y')
        if lost is not None and lost[0] <= s < lost[1]:
            rmc, gga = f"GPRMC,{hms},V,,,,,,,{dmy},,,N", f"GPGGA,{hms},,,,,0,00,99.9,,M,,M,,"
        else:
            rmc = f"GPRMC,{hms},A,{angle(lat, False)},{angle(lon, True)},1.4,90.0,{dmy},,,A"
            gga = f"GPGGA,{hms},{angle(lat, False)},{angle(lon, True)},1,08,0.9,40.0,M,48.0,M,,"
        lines += [f"${rmc}*{checksum(rmc)}", f"${gga}*{checksum(gga)}"]
    return '\r\n'.join(lines) + '\r\n'

walks = {
    'tarnwick-trail-arrive': ('Trail arrival walk', 'Westgate to the Butter Cross, then Bridge Street to the Packhorse Bridge.',
                              timed([(-90, -4), (-40, -2), (7, 2), (46, 14), (120, 32), (190, 48), (238, 58), (265, 65)])),
    # replayed at five points a second it stands 5 s at each stop: gone before the map, back from the
    # stop's page, looks for points again (10 s later), yet at the next stop by then
    'tarnwick-trail-collect': ('Abbey trail stops', 'The Butter Cross, the Packhorse Bridge, Tarnwick Mill and the Ferry Steps in turn, then on past the steps.',
                               timed([(-90, -4), (-40, -2), (7, 2), (120, 20), (268, 38), (350, 130), (420, 225), (410, -100), (395, -480), (390, -600)],
                                     pauses={2: 25, 4: 25, 6: 25, 8: 25})),
    'tarnwick-trail-far': ('Far from the trails', 'A stroll 20 km north of Tarnwick.',
                           timed([(0, 20000), (60, 20030), (120, 20060), (180, 20090)])),
}
for name, (title, desc, pts) in walks.items():
    open(os.path.join(here, name + '.gpx'), 'w').write(gpx(title, desc, pts))
    open(os.path.join(here, name + '.nmea'), 'w', newline='').write(nmea(pts))
def paused(points, at, seconds):
    """The same walk standing still for `seconds` from time `at`."""
    return [(t, la, lo) for t, la, lo in points if t <= at] + [(t + seconds, la, lo) for t, la, lo in points if t > at]

nofix = paused(timed([(-90, -4), (-40, -2), (7, 2), (46, 14), (120, 32)]), 30, 60)
open(os.path.join(here, 'tarnwick-trail-nofix.nmea'), 'w', newline='').write(nmea(nofix, lost=(30, 90)))

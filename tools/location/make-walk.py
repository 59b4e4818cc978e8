# Writes the demo town walk (tarnwick-walk.gpx, and tarnwick-walk.nmea as a receiver would log it)
# along the streets and paths of the town's geodata: local metres east and north of the market
# place, converted as tools/content/make-demo-geodata.cs does.
# python3 tools/location/make-walk.py
import datetime, math, os

LAT0, LON0 = 54.1432, -1.6238
PACE = 1.4  # metres a second
here = os.path.dirname(os.path.abspath(__file__))

def geo(x, y):
    return LAT0 + y / 111320, LON0 + x / (111320 * math.cos(LAT0 * math.pi / 180))

route = [
    (0, 0), (46, 14), (120, 32), (190, 48), (238, 58),          # Bridge Street
    (292, 72), (330, 110), (370, 190),                           # over the Packhorse Bridge, up the trail to the mill
    (330, 110), (292, 72), (238, 58),                            # and back over the bridge
    (232, 75), (220, 20), (215, -100),                           # down to the riverside
    (250, -230), (320, -380), (352, -490),                       # Riverside Trail to the Ferry Steps
    (330, -630), (250, -620), (190, -600), (150, -500),          # round to the abbey church
    (10, -500), (22, -480), (45, -420), (62, -340),              # through the ruins to the gatehouse
    (40, -260), (12, -150), (2, -42), (0, 0),                    # Abbey Road back to the market place
]
stops = [("Market Place", 0, 0), ("Packhorse Bridge", 265, 65), ("Tarnwick Mill", 370, 190),
         ("Ferry Steps", 352, -490), ("Abbey Church", 100, -500), ("Abbey Gatehouse", 62, -340)]

points = []
for (x1, y1), (x2, y2) in zip(route, route[1:]):
    n = max(1, int(math.hypot(x2 - x1, y2 - y1) // 15))
    points += [(x1 + (x2 - x1) * i / n, y1 + (y2 - y1) * i / n) for i in range(n)]
points.append(route[-1])

start = datetime.datetime(2026, 6, 1, 10, 0, 0)
timed, t = [], 0.0
for i, (x, y) in enumerate(points):
    if i: t += math.hypot(x - points[i - 1][0], y - points[i - 1][1]) / PACE
    lat, lon = geo(x, y)
    timed.append((t, lat, lon, 40 - 0.01 * y))

gpx = ['<?xml version="1.0" encoding="UTF-8"?>',
       '<gpx version="1.1" creator="Tarnwick demo" xmlns="http://www.topografix.com/GPX/1/1">',
       '  <metadata><name>Tarnwick town walk</name><desc>From the market place over the packhorse bridge to the mill, down the Riverside Trail to the abbey and back by Abbey Road, at an easy walking pace.</desc></metadata>']
for name, x, y in stops:
    lat, lon = geo(x, y)
    gpx.append(f'  <wpt lat="{lat:.6f}" lon="{lon:.6f}"><name>{name}</name></wpt>')
gpx.append('  <trk><name>Tarnwick town walk</name><trkseg>')
for t, lat, lon, ele in timed:
    when = (start + datetime.timedelta(seconds=round(t))).strftime('%Y-%m-%dT%H:%M:%SZ')
    gpx.append(f'    <trkpt lat="{lat:.6f}" lon="{lon:.6f}"><ele>{ele:.1f}</ele><time>{when}</time></trkpt>')
gpx += ['  </trkseg></trk>', '</gpx>']
open(os.path.join(here, 'tarnwick-walk.gpx'), 'w').write('\n'.join(gpx) + '\n')

def checksum(body):
    c = 0
    for ch in body: c ^= ord(ch)
    return f"{c:02X}"

def angle(v, lon):
    a = abs(v); d = int(a); m = round((a - d) * 60, 4)
    if m >= 60: d, m = d + 1, m - 60
    hemi = ("W" if v < 0 else "E") if lon else ("S" if v < 0 else "N")
    return (f"{d:03d}" if lon else f"{d:02d}") + f"{m:07.4f}," + hemi

total = round(timed[-1][0])
# the receiver loses the sky for twenty seconds under the trees by the Ferry Steps
ferry = next(t for t, *_ in timed if abs(_[0] - geo(352, -490)[0]) < 1e-6)
lines = []
for s in range(total + 1):
    i = max(k for k in range(len(timed)) if timed[k][0] <= s) if s < timed[-1][0] else len(timed) - 2
    (ta, la, oa, ea), (tb, lb, ob, eb) = timed[i], timed[min(i + 1, len(timed) - 1)]
    f = 0 if tb == ta else min(1, (s - ta) / (tb - ta))
    lat, lon, ele = la + (lb - la) * f, oa + (ob - oa) * f, ea + (eb - ea) * f
    when = start + datetime.timedelta(seconds=s)
    hms, dmy = when.strftime('%H%M%S') + ".00", when.strftime('%d%m%y')
    if ferry - 10 <= s < ferry + 10:
        rmc, gga = f"GPRMC,{hms},V,,,,,,,{dmy},,,N", f"GPGGA,{hms},,,,,0,00,99.9,,M,,M,,"
    else:
        rmc = f"GPRMC,{hms},A,{angle(lat, False)},{angle(lon, True)},2.7,0.0,{dmy},,,A"
        gga = f"GPGGA,{hms},{angle(lat, False)},{angle(lon, True)},1,08,0.9,{ele:.1f},M,48.0,M,,"
    lines += [f"${rmc}*{checksum(rmc)}", f"${gga}*{checksum(gga)}"]
open(os.path.join(here, 'tarnwick-walk.nmea'), 'w', newline='').write('\r\n'.join(lines) + '\r\n')
print(f"{len(timed)} track points, {total} s; {len(lines)} sentences")

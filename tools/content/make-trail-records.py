# Writes the demo trails: two trails over the town (points placed on the named features of
# content/demo/tarnwick/maps/tarnwick.geojson), a layer of facilities, two trail intros, a trail
# pop-up, a trail bundle and a local notification, as published content documents.
# python3 tools/content/make-trail-records.py
import json, os

here = os.path.dirname(os.path.abspath(__file__))
out = os.path.join(here, '..', '..', 'content', 'demo', 'tarnwick', 'published')
P = 'Tarnwick.Appframework.'
G = '7a11c0de-0000-4000-8000-'
POI = G + '000000000001'
ARTICLE, SITE, EVENT, POPUP = P + 'AF_UITemplate_Article', P + 'AF_UITemplate_Site', P + 'AF_UITemplate_Event', P + 'AF_UITemplate_TrailPopUp'
TRAIL, LAYER, INTRO = P + 'AF_UITemplate_Trail', P + 'AF_UITemplate_TrailLayer', P + 'AF_UITemplate_TrailIntro'

def j(v): return json.dumps(v, ensure_ascii=False, separators=(',', ':'))

def text(guid, style, *texts, desc='Text'):
    return {'Guid': guid, 'Type': P + 'AF_Text',
            'Settings': j({'ClientChangeStyle': False, 'IgnoreStyleSheet': False, 'MaxChar': 400, 'Multiline': True, 'BackEndDescription': desc, 'Nullable': False}),
            'Content': j({'Style': style, 'Text': list(texts)})}

def point(i, name, lat, lon, links, activated=False, hidden=False):
    content = {'POI_ID': i, 'Name': name, 'LocationActivated': activated, 'Hidden': hidden,
               'Coord': {'Latitude': lat, 'Longitude': lon},
               'Link': [{'Record': {'id': rid, 'Template_Name': t}} for t, rid in links]}
    return {'GroupName': 'Points', 'PrefabName': 'PE_MapPOI', 'Type': P + 'AF_PrefabElement', 'BaseType': P + 'AF_PrefabElement',
            'Settings': None, 'Content': None,
            'RequiredFields': [{'Guid': POI, 'Type': P + 'AF_POI', 'Settings': j({'BackEndDescription': 'Point', 'Nullable': False}), 'Content': j(content)}],
            'OptionalElements': [], 'UsedElements': []}

def record(rid, type_, prefab, name, entry, settings, content, required=(), used=()):
    return {'ID': rid, 'PrefabName': prefab, 'TemplateName': name, 'Type': type_, 'BaseType': P + 'AF_UITemplateBase', 'EntryName': entry,
            'Settings': j(settings), 'Content': j(content), 'RequiredFields': list(required), 'HiddenFields': [], 'OptionalElements': [], 'UsedElements': list(used)}

def trail(rid, type_, prefab, name, entry, title, nw, se, centre, zoom, start, pts, **more):
    s = {'Linkable_Template_Names': [ARTICLE, SITE, EVENT, POPUP], 'AppDisplayTitle': title[0],
         'BoundsArea': {'NW': {'Latitude': nw[0], 'Longitude': nw[1]}, 'SE': {'Latitude': se[0], 'Longitude': se[1]}},
         'CenterPoint': {'Latitude': centre[0], 'Longitude': centre[1]}, 'StartZoom': start, 'LockZoom': True, 'LockPosition': True,
         'ZoomRange': {'x': zoom[0], 'y': zoom[1]}, 'OverrideMapConstraints': False, 'GPSDistanceToTrigger': 30, 'GPSDistanceToTap': 50,
         'MarkerScale': 20, 'MinScale': 9, 'MarkerMinMaxZoom': {'x': 12, 'y': 19}}
    s.update(more)
    return record(rid, type_, prefab, name, entry, s, {'Link': [{'Template_Name': type_, 'id': rid, 'EntryName': entry}]}, used=pts)

abbey = trail(1701, TRAIL, 'AF_UITemplate_Trail', 'Trails', 'abbey-and-market', ['Abbey and market trail', "Sentier de l'abbaye et du marché"],
              (54.1470, -1.6280), (54.1370, -1.6150), (54.1420, -1.6215), (13, 19), 16, [
    point(1, 'Butter Cross', 54.143218, -1.6236926, [(ARTICLE, 118)], activated=True),
    point(2, 'Packhorse Bridge', 54.1435414, -1.61969, [(ARTICLE, 104)], activated=True),
    point(3, 'Tarnwick Mill', 54.1452212, -1.617359, [(ARTICLE, 103)]),
    point(4, 'Tarnwick Abbey', 54.1391127, -1.6223431, [(POPUP, 1801)]),
    point(5, 'Scriptorium', 54.1380347, -1.6225425, [(ARTICLE, 111)], hidden=True),
    point(6, 'Craft market', 54.1435593, -1.6245054, [(EVENT, 305)]),
    point(7, 'Heritage days', 54.1399626, -1.6229232, [(EVENT, 310)]),
    point(8, 'Ferry Steps', 54.1388881, -1.6177424, [(ARTICLE, 112), (ARTICLE, 112)]),
])
def add_ar_points(t):
    """AR points on a trail, both well away from the demo walks: the market cross, and a proxy point by the abbey
    whose name picks the cross's compass placement (see tools/content/make-ar-records.py)."""
    ar = P + 'AF_Template_ARStandard'
    settings = json.loads(t['Settings'])
    settings['Linkable_Template_Names'] = settings['Linkable_Template_Names'] + [ar]
    t['Settings'] = j(settings)
    t['UsedElements'] += [point(9, 'Market cross in AR', 54.14450, -1.62700, [(ar, 1501)]),
                          point(10, 'North door Proxy', 54.13800, -1.62600, [(ar, 1501)])]

add_ar_points(abbey)
river = trail(1702, TRAIL, 'AF_UITemplate_Trail', 'Trails', 'riverside-walk', ['Riverside walk', 'Promenade au bord de la rivière'],
              (54.1520, -1.6320), (54.1410, -1.6170), (54.1465, -1.6245), (12, 19), 15, [
    point(1, 'Weir', 54.1500272, -1.6288608, [(ARTICLE, 107)], activated=True),
    point(2, 'Mill Race', 54.1475, -1.6240, [(ARTICLE, 116)]),
    point(3, 'River Meadow', 54.1440, -1.6185, [(ARTICLE, 120)]),
    point(4, 'Packhorse Inn', 54.1438668, -1.6207257, [(ARTICLE, 123)]),
])
layer = trail(1751, LAYER, 'AF_UITemplate_TrailLayer', 'Trail Layers', 'facilities', ['Facilities', 'Services'],
              (54.1470, -1.6280), (54.1370, -1.6150), (54.1420, -1.6215), (12, 19), 15, [
    point(1, 'Car park', 54.141873, -1.6212708, [(ARTICLE, 108)]),
    point(2, 'Abbey Tearoom', 54.1401218, -1.6234367, [(ARTICLE, 108)]),
    point(3, 'Visitor information', 54.1434, -1.6241, [(ARTICLE, 108)]),
], MinScale=7, MarkerScale=14)

def intro(rid, entry, trail_id, trail_entry, title, summary):
    return record(rid, INTRO, 'AF_UITemplate_TrailIntro', 'Trail Intros', entry,
                  {'Linkable_Template_Names': [TRAIL], 'LinkedTrailEntryName': trail_entry},
                  {'Link': [{'Template_Name': TRAIL, 'id': trail_id, 'EntryName': ''}]},
                  [text(G + '000000000011', 'Title', *title, desc='Title'), text(G + '000000000012', 'Body', *summary, desc='Summary')])

intros = [
    intro(1721, 'intro-abbey-and-market', 1701, 'abbey-and-market', ['Abbey and market trail', "Sentier de l'abbaye et du marché"],
          ['From the Butter Cross over the packhorse bridge to the mill, then down to the abbey. Two points open as you reach them.',
           "De la halle au pont des muletiers et au moulin, puis jusqu'à l'abbaye. Deux étapes s'ouvrent à votre arrivée."]),
    intro(1722, 'intro-riverside-walk', 1702, 'riverside-walk', ['Riverside walk', 'Promenade au bord de la rivière'],
          ['Up the Wend from the inn to the weir, past the meadow and the mill race.',
           "En remontant la Wend de l'auberge au barrage, le long de la prairie et du bief."]),
]
popup = [record(1801, POPUP, 'AF_UITemplate_TrailPopUp', 'Trail Pop-Ups', 'popup-abbey', {'Linkable_Template_Names': [SITE]},
                {'Link': [{'Template_Name': SITE, 'id': 201, 'EntryName': 'site-abbey'}]},
                [text(G + '000000000021', 'CardTitle', 'Tarnwick Abbey', 'Abbaye de Tarnwick', desc='Title'),
                 text(G + '000000000022', 'CardText', 'Founded in 1132; the church, chapter house and gatehouse still stand.',
                      "Fondée en 1132 ; l'église, la salle capitulaire et la porterie sont encore debout.", desc='Text')])]
bundles = [record(1901, P + 'AF_Template_TrailBundles', 'AF_Template_TrailBundles', 'Trail Bundles', 'town-trails',
                  {'Linkable_Template_Names': [TRAIL]},
                  {'Link': [{'Template_Name': TRAIL, 'id': 1701, 'EntryName': 'abbey-and-market'}, {'Template_Name': TRAIL, 'id': 1702, 'EntryName': 'riverside-walk'}]},
                  [text(G + '000000000031', 'Title', 'Town trails', 'Sentiers de la ville', desc='Title')])]
notices = [record(1951, P + 'AF_Template_LocalNotification', 'AF_Template_LocalNotification', 'Local Notification', 'lanterns-reminder',
                  {'Linkable_Template_Names': [EVENT]},
                  {'Link': [{'Template_Name': EVENT, 'id': 301, 'EntryName': 'winter-lanterns'}]},
                  [text(G + '000000000041', 'CardTitle', 'Lanterns tonight', 'Lanternes ce soir', desc='Title'),
                   text(G + '000000000042', 'CardText', 'The winter lantern trail lights the abbey paths from dusk.',
                        "Le sentier des lanternes d'hiver éclaire les allées de l'abbaye dès la tombée de la nuit.", desc='Text')])]

# ---- the abbey trail's collection: its four stops on the street are collectable ----
STOPS = P + 'AF_UITemplate_Article.Stops'

def collectable_stops(trail, intro, articles_path):
    """Copies the articles the trail's street points link to into the collectable stops
    template, points those points at the copies and has each open on arrival."""
    articles = {r['ID']: r for r in json.load(open(articles_path, encoding='utf-8'))}
    stops, next_id = {}, 1611
    for element in trail['UsedElements']:
        field = element['RequiredFields'][0]
        c = json.loads(field['Content'])
        links = [l['Record'] for l in c['Link']]
        if c['Hidden'] or any(l['Template_Name'] != ARTICLE for l in links): continue
        source = links[0]['id']
        if source not in stops:
            a = json.loads(json.dumps(articles[source]))
            entry = 'stop-' + a['EntryName']
            a.update({'ID': next_id, 'TemplateName': 'Stops', 'Type': STOPS, 'EntryName': entry,
                      'Settings': j({'Linkable_Template_Names': [STOPS]}),
                      'Content': j({'Link': [{'Template_Name': STOPS, 'id': next_id, 'EntryName': entry}]})})
            # a stop's page ends the visit there: the next stop is found on the map
            a['UsedElements'] = [e for e in a['UsedElements'] if e['PrefabName'] != 'PE_NextStop']
            stops[source] = a
            next_id += 1
        for l in links: l.update({'Template_Name': STOPS, 'id': stops[source]['ID']})
        c['LocationActivated'] = True
        field['Content'] = j(c)
    summary = json.loads(intro['RequiredFields'][1]['Content'])
    summary['Text'] = ['From the Butter Cross over the packhorse bridge to the mill and the ferry steps. Each stop opens as you reach it: find all four.',
                       "De la halle au pont des muletiers, au moulin et à l'embarcadère. Chaque étape s'ouvre à votre arrivée : trouvez les quatre."]
    intro['RequiredFields'][1]['Content'] = j(summary)
    return list(stops.values())

stops = collectable_stops(abbey, intros[0], os.path.join(out, ARTICLE + '.json'))

docs = {TRAIL: [abbey, river], LAYER: [layer], INTRO: intros, POPUP: popup,
        P + 'AF_Template_TrailBundles': bundles, P + 'AF_Template_LocalNotification': notices, STOPS: stops}
for type_, records in docs.items():
    with open(os.path.join(out, type_ + '.json'), 'w', encoding='utf-8') as f:
        json.dump(records, f, ensure_ascii=False, indent=1)
        f.write('\n')

# ---- image maps of the abbey: two drawn plans, four points each ----
import struct, zlib

def png(path, w, h, shapes, ground):
    px = [[ground] * w for _ in range(h)]
    for (x0, y0, x1, y1, colour) in shapes:
        for y in range(max(0, y0), min(h, y1)):
            row = px[y]
            for x in range(max(0, x0), min(w, x1)): row[x] = colour
    raw = b''.join(b'\x00' + bytes(c for p in row for c in p) for row in px)
    def chunk(t, d): return struct.pack('>I', len(d)) + t + d + struct.pack('>I', zlib.crc32(t + d) & 0xffffffff)
    data = b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', w, h, 8, 2, 0, 0, 0)) + chunk(b'IDAT', zlib.compress(raw, 9)) + chunk(b'IEND', b'')
    open(path, 'wb').write(data)

images = os.path.join(here, '..', '..', 'content', 'demo', 'tarnwick', 'media', 'images')
stone, wall, grass, path, water = (214, 204, 180), (120, 108, 92), (178, 204, 150), (226, 214, 186), (150, 190, 214)
png(os.path.join(images, 'abbey-plan-precinct.png'), 600, 450, [
    (0, 300, 600, 330, path), (280, 0, 310, 450, path),
    (80, 80, 420, 170, wall), (88, 88, 412, 162, stone),          # church
    (300, 170, 420, 290, wall), (308, 178, 412, 282, grass),      # cloister
    (430, 190, 520, 260, wall), (436, 196, 514, 254, stone),      # chapter house
    (40, 360, 120, 420, wall), (46, 366, 114, 414, stone),        # gatehouse
    (470, 340, 580, 430, water),                                  # fishponds
], grass)
png(os.path.join(images, 'abbey-plan-church.png'), 600, 450, [
    (40, 150, 560, 300, wall), (50, 160, 550, 290, stone),        # nave and choir
    (230, 60, 330, 390, wall), (240, 70, 320, 380, stone),        # transepts
    (480, 175, 540, 275, (196, 182, 150)),                        # high altar
    (60, 175, 200, 275, (204, 194, 170)),                         # west end
], path)

IMAGEMAP = P + 'AF_UITemplate_ImageMap'
IPOI = G + '000000000201'
IPIC = G + '000000000202'

def ipoint(i, name, x, y, t, rid):
    c = {'POI_ID': i, 'Name': name, 'Hidden': False, 'PixelCoord': {'X': x, 'Y': y}, 'Link': [{'Record': {'id': rid, 'Template_Name': t}}]}
    return {'GroupName': 'Points', 'PrefabName': 'PE_ImageMapPOI', 'Type': P + 'AF_PrefabElement', 'BaseType': P + 'AF_PrefabElement',
            'Settings': None, 'Content': None,
            'RequiredFields': [{'Guid': IPOI, 'Type': P + 'AF_ImageMapPOI', 'Settings': j({'BackEndDescription': 'Point', 'Nullable': False}), 'Content': j(c)}],
            'OptionalElements': [], 'UsedElements': []}

def picture(file):
    return {'Guid': IPIC, 'Type': P + 'AF_RawImage',
            'Settings': j({'type': 'image', 'origTextureName': file, 'origWidth': 600, 'origHeight': 450, 'Storage': 'StoreCache', 'LimitUploadSize': True,
                           'LimitSize': {'x': 2048, 'y': 2048}, 'SetAspectRatio': True, 'BackEndDescription': 'Plan', 'Nullable': False}),
            'Content': j({'URL': ['{{media}}images/' + file + '.png'], 'LastUpdate': '2026-12-20T09:00:00'})}

plans = [
    record(2001, IMAGEMAP, 'AF_UITemplate_ImageMap', 'Image Maps', 'Abbey precinct', {'Linkable_Template_Names': [ARTICLE], 'AppDisplayTitle': 'Abbey precinct'},
           {'Link': [{'Template_Name': IMAGEMAP, 'id': 2001, 'EntryName': 'Abbey precinct'}]}, [picture('abbey-plan-precinct')], [
        ipoint(1, 'Abbey church', 0.42, 0.28, ARTICLE, 101), ipoint(2, 'Chapter house', 0.79, 0.50, ARTICLE, 115),
        ipoint(3, 'Gatehouse', 0.13, 0.87, ARTICLE, 102), ipoint(4, 'Fishponds', 0.87, 0.86, ARTICLE, 122)]),
    record(2002, IMAGEMAP, 'AF_UITemplate_ImageMap', 'Image Maps', 'Abbey church', {'Linkable_Template_Names': [ARTICLE], 'AppDisplayTitle': 'Abbey church'},
           {'Link': [{'Template_Name': IMAGEMAP, 'id': 2002, 'EntryName': 'Abbey church'}]}, [picture('abbey-plan-church')], [
        ipoint(1, 'West door', 0.15, 0.50, ARTICLE, 101), ipoint(2, 'Crossing', 0.47, 0.50, ARTICLE, 101),
        ipoint(3, 'High altar', 0.85, 0.50, ARTICLE, 111), ipoint(4, 'North transept', 0.47, 0.20, ARTICLE, 115)]),
]
with open(os.path.join(out, IMAGEMAP + '.json'), 'w', encoding='utf-8') as f:
    json.dump(plans, f, ensure_ascii=False, indent=1)
    f.write('\n')

# ---- a point with its own marker icon: the gatehouse's article carries the two marker pictures ----
def marker_override(article_id=102, name='gatehouse-marker'):
    """Draws the gatehouse's marker (before and after the visit), adds the article's map marker
    element and the first trail's point that links to it. Safe to run again."""
    def pin(path, body, mark, size=(48, 64), ss=4):
        w, h = size
        cx, cy, r = w / 2, w / 2, w / 2 - 2
        rows = []
        for y in range(h):
            row = bytearray()
            for x in range(w):
                acc = [0.0, 0.0, 0.0, 0.0]
                for sy in range(ss):
                    for sx in range(ss):
                        px, py = x + (sx + 0.5) / ss, y + (sy + 0.5) / ss
                        # a round head over a point that ends at the foot's centre
                        inside = math.hypot(px - cx, py - cy) <= r or (py > cy and abs(px - cx) <= r * (h - 1 - py) / (h - 1 - cy))
                        if not inside: continue
                        # the gatehouse: a tower with an arched way through, in the mark colour
                        tower = abs(px - cx) < 10 and cy - 10 < py < cy + 10
                        arch = abs(px - cx) < 4.5 and py > cy - 1 or math.hypot(px - cx, py - (cy - 1)) < 4.5
                        battlement = cy - 13 < py <= cy - 10 and abs(px - cx) < 10 and int((px - cx + 10) // 4) % 2 == 0
                        c = mark if (tower and not arch) or battlement else body
                        for k in range(3): acc[k] += c[k]
                        acc[3] += 255
                cover = acc[3] / 255
                row += bytes([round(acc[k] / cover) if cover else 0 for k in range(3)] + [round(acc[3] / (ss * ss))])
            rows.append(b'\x00' + bytes(row))
        def chunk(t, d): return struct.pack('>I', len(d)) + t + d + struct.pack('>I', zlib.crc32(t + d) & 0xffffffff)
        data = b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', w, h, 8, 6, 0, 0, 0)) + chunk(b'IDAT', zlib.compress(b''.join(rows), 9)) + chunk(b'IEND', b'')
        open(path, 'wb').write(data)

    pin(os.path.join(images, name + '.png'), (120, 86, 150), (255, 250, 240))
    pin(os.path.join(images, name + '-found.png'), (47, 93, 80), (255, 250, 240))

    def picture(guid, file, desc):
        return {'Guid': guid, 'Type': P + 'AF_RawImage',
                'Settings': j({'type': 'image', 'origTextureName': file, 'origWidth': 48, 'origHeight': 64, 'Storage': 'StoreCache', 'LimitUploadSize': True,
                               'LimitSize': {'x': 256, 'y': 256}, 'SetAspectRatio': False, 'BackEndDescription': desc, 'Nullable': True}),
                'Content': j({'URL': ['{{media}}images/' + file + '.png'], 'LastUpdate': '2026-12-20T09:00:00'})}

    element = {'GroupName': 'Map', 'PrefabName': 'PE_MapMarkerOverride', 'Type': P + 'AF_PrefabElement', 'BaseType': P + 'AF_PrefabElement',
               'Settings': None, 'Content': None, 'OptionalElements': [], 'UsedElements': [],
               'RequiredFields': [picture('a7c1e001-4b2d-4f00-9a01-000000000021', name, 'Marker before the visit'),
                                  picture('a7c1e001-4b2d-4f00-9a01-000000000022', name + '-found', 'Marker once visited')]}
    path = os.path.join(out, ARTICLE + '.json')
    with open(path, encoding='utf-8') as f: articles = json.load(f)
    for r in articles:
        r['UsedElements'] = [e for e in r['UsedElements'] if e['PrefabName'] != 'PE_MapMarkerOverride'] + ([element] if r['ID'] == article_id else [])
    with open(path, 'w', encoding='utf-8') as f:
        f.write(json.dumps(articles, indent=2, ensure_ascii=False) + '\n')

    path = os.path.join(out, TRAIL + '.json')
    with open(path, encoding='utf-8') as f: trails = json.load(f)
    gate = point(9, 'Abbey gatehouse', 54.1400, -1.6212, [(ARTICLE, article_id)])
    for t in trails:
        if t['ID'] == 1701:
            t['UsedElements'] = [e for e in t['UsedElements'] if json.loads(e['RequiredFields'][0]['Content'])['Name'] != 'Abbey gatehouse'] + [gate]
    with open(path, 'w', encoding='utf-8') as f:
        json.dump(trails, f, ensure_ascii=False, indent=1)
        f.write('\n')

# ---- the abbey's pop-up card carries a picture across its width ----
def popup_picture(record_id=1801, name='abbey-card'):
    sky, grass, stone, shadow = (196, 222, 236), (150, 186, 120), (214, 204, 180), (150, 138, 118)
    png(os.path.join(images, name + '.png'), 600, 220, [
        (0, 170, 600, 220, grass),
        (90, 60, 130, 170, stone), (170, 60, 210, 170, stone), (250, 60, 290, 170, stone),    # nave arcade
        (80, 50, 300, 66, shadow), (330, 20, 400, 170, stone), (346, 40, 384, 110, sky),      # tower and its window
        (430, 90, 540, 170, stone), (450, 110, 470, 150, shadow), (500, 110, 520, 150, shadow),  # chapter house
    ], sky)
    field = {'Guid': G + '000000000023', 'Type': P + 'AF_RawImage',
             'Settings': j({'type': 'image', 'origTextureName': name, 'origWidth': 600, 'origHeight': 220, 'Storage': 'StoreCache', 'LimitUploadSize': True,
                            'LimitSize': {'x': 2048, 'y': 2048}, 'SetAspectRatio': True, 'BackEndDescription': 'Picture', 'Nullable': True}),
             'Content': j({'URL': ['{{media}}images/' + name + '.png'], 'LastUpdate': '2026-12-20T09:00:00'})}
    element = {'GroupName': 'Body', 'PrefabName': 'PE_Image', 'Type': P + 'AF_PrefabElement', 'BaseType': P + 'AF_PrefabElement',
               'Settings': None, 'Content': None, 'RequiredFields': [field], 'OptionalElements': [], 'UsedElements': []}
    path = os.path.join(out, POPUP + '.json')
    with open(path, encoding='utf-8') as f: cards = json.load(f)
    for r in cards:
        if r['ID'] == record_id:
            r['UsedElements'] = [e for e in r['UsedElements'] if e['PrefabName'] != 'PE_Image'] + [element]
    with open(path, 'w', encoding='utf-8') as f:
        json.dump(cards, f, ensure_ascii=False, indent=1)
        f.write('\n')

import math
marker_override()
popup_picture()
# ---- two seasonal trail intros: each dresses the map, the introduction and completion pages ----
SEASONS, SEASON_PAGES = INTRO + '.Seasons', ARTICLE + '.SeasonPages'
SG = '7a11c0de-0000-4000-8000-0000000004'
images_dir = os.path.join(here, '..', '..', 'content', 'demo', 'tarnwick', 'media', 'images')
audio_dir = os.path.join(here, '..', '..', 'content', 'demo', 'tarnwick', 'media', 'audio')

def raw_image(guid, file, w, h, desc):
    return {'Guid': guid, 'Type': P + 'AF_RawImage',
            'Settings': j({'type': 'image', 'origTextureName': file, 'origWidth': w, 'origHeight': h, 'Storage': 'StoreCache', 'LimitUploadSize': True,
                           'LimitSize': {'x': 2048, 'y': 2048}, 'SetAspectRatio': True, 'BackEndDescription': desc, 'Nullable': False}),
            'Content': j({'URL': ['{{media}}images/' + file + '.png'], 'LastUpdate': '2026-12-20T09:00:00'})}

def element(prefab, *fields, group='Season'):
    return {'GroupName': group, 'PrefabName': prefab, 'Type': P + 'AF_PrefabElement', 'BaseType': P + 'AF_PrefabElement',
            'Settings': None, 'Content': None, 'RequiredFields': list(fields), 'OptionalElements': [], 'UsedElements': []}

def record_link(guid, call, type_, rid):
    return {'Guid': guid, 'Type': P + 'AF_RecordLink', 'Settings': j({'BackEndDescription': call, 'Nullable': True}),
            'Content': j({'InternalCallName': call, 'Link': [{'Record': {'id': rid, 'Template_Name': type_}}]})}

def season_page(rid, entry, title, summary, paragraphs, picture):
    body = [element('PE_Text', {'Guid': 'a7c1e001-4b2d-4f00-9a01-000000000011', 'Type': P + 'AF_Text',
                                'Settings': j({'ClientChangeStyle': False, 'IgnoreStyleSheet': False, 'MaxChar': 2000, 'Multiline': True, 'BackEndDescription': 'Paragraph', 'Nullable': False}),
                                'Content': j({'Style': 'Body', 'Text': list(p)})}, group='Body') for p in paragraphs]
    return record(rid, SEASON_PAGES, 'AF_UITemplate_Article', 'SeasonPages', entry, {'Linkable_Template_Names': [SEASON_PAGES]},
                  {'Link': [{'Template_Name': SEASON_PAGES, 'id': rid, 'EntryName': entry}]},
                  [{'Guid': 'a7c1e001-4b2d-4f00-9a01-000000000001', 'Type': P + 'AF_Text',
                    'Settings': j({'ClientChangeStyle': False, 'IgnoreStyleSheet': False, 'MaxChar': 80, 'Multiline': False, 'BackEndDescription': 'Title', 'Nullable': False}),
                    'Content': j({'Style': 'Title', 'Text': list(title)})},
                   {'Guid': 'a7c1e001-4b2d-4f00-9a01-000000000002', 'Type': P + 'AF_Text',
                    'Settings': j({'ClientChangeStyle': False, 'IgnoreStyleSheet': False, 'MaxChar': 200, 'Multiline': True, 'BackEndDescription': 'Summary', 'Nullable': False}),
                    'Content': j({'Style': 'Summary', 'Text': list(summary)})},
                   raw_image('a7c1e001-4b2d-4f00-9a01-000000000003', picture, 480, 320, 'List picture')], body)

def banner_png(file, w, h, sky, ground, accent, kind):
    """A season's artwork: a sky over a band of ground, with lanterns (winter) or blossom (spring) along it."""
    shapes = [(0, int(h * 0.62), w, h, ground)]
    for i in range(9):
        x = int((i + 0.5) * w / 9)
        if kind == 'lanterns':
            shapes += [(x - 1, int(h * 0.25), x + 1, int(h * 0.45), (60, 50, 40)), (x - 7, int(h * 0.45), x + 7, int(h * 0.62), accent)]
        else:
            r = int(h * 0.12)
            shapes += [(x - 2, int(h * 0.4), x + 2, int(h * 0.62), (110, 80, 60)), (x - r, int(h * 0.22), x + r, int(h * 0.42), accent)]
    png(os.path.join(images_dir, file + '.png'), w, h, shapes, sky)

def marker_png(file, body, ring):
    size, px = 64, []
    for y in range(size):
        row = []
        for x in range(size):
            d = ((x + 0.5 - 32) ** 2 + (y + 0.5 - 32) ** 2) ** 0.5
            row.append(body if d < 20 else ring if d < 29 else (255, 255, 255))
        px.append(row)
    raw = b''.join(b'\x00' + bytes(c for p in row for c in p) for row in px)
    def chunk(t, d): return struct.pack('>I', len(d)) + t + d + struct.pack('>I', zlib.crc32(t + d) & 0xffffffff)
    open(os.path.join(images_dir, file + '.png'), 'wb').write(
        b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', size, size, 8, 2, 0, 0, 0)) + chunk(b'IDAT', zlib.compress(raw, 9)) + chunk(b'IEND', b''))

def tune_ogg(file, notes):
    """A short tune of plucked notes as Ogg Vorbis; made once (the encoder's output differs between versions)."""
    path = os.path.join(audio_dir, file + '.ogg')
    if os.path.exists(path): return
    import math, wave, subprocess, tempfile
    rate, beat, samples = 22050, 0.4, []
    for n in notes:
        f = 440 * 2 ** ((n - 69) / 12)
        for i in range(int(rate * beat)):
            t = i / rate
            samples.append(int(9000 * math.exp(-4 * t) * (math.sin(2 * math.pi * f * t) + 0.3 * math.sin(4 * math.pi * f * t))))
    with tempfile.TemporaryDirectory() as tmp:
        wav = os.path.join(tmp, 'tune.wav')
        with wave.open(wav, 'wb') as w:
            w.setnchannels(1); w.setsampwidth(2); w.setframerate(rate)
            w.writeframes(b''.join(struct.pack('<h', s) for s in samples))
        subprocess.run(['ffmpeg', '-loglevel', 'error', '-y', '-i', wav, '-c:a', 'libvorbis', '-q:a', '2', path], check=True)

def seasonal_intros():
    seasons = [
        # id, entry, trail, trail entry, key, colours, title, summary, banner text
        (1731, 'season-winter-lanterns', 1701, 'abbey-and-market', 'winter', 'lanterns',
         ((24, 34, 72), (236, 240, 246), (242, 186, 64), (46, 60, 110)), [67, 71, 74, 79, 74, 71, 67, 62],
         ['Winter lanterns', "Lanternes d'hiver"],
         ['The abbey and market trail by lantern light, from the Butter Cross to the abbey gate.',
          "Le sentier de l'abbaye et du marché à la lueur des lanternes, de la halle à la porte de l'abbaye."],
         ['Lanterns light the way from dusk until nine.', 'Les lanternes éclairent le chemin du crépuscule à 21 h.'],
         ['Look for the gold lanterns on the map: each is a stop of the winter trail.',
          'Cherchez les lanternes dorées sur la carte : chacune est une étape du sentier d\'hiver.'],
         ['You have lit every lantern', 'Vous avez allumé toutes les lanternes'],
         ['Warm up at the Abbey Tearoom: show this page for a mulled apple juice.',
          "Réchauffez-vous au salon de thé de l'abbaye : montrez cette page pour un jus de pomme chaud."],
         [('1132', 'The abbey is founded beside the Wend.', "L'abbaye est fondée au bord de la Wend."),
          ('1540', 'The abbey is closed; its lanterns go out.', "L'abbaye est fermée ; ses lanternes s'éteignent."),
          ('1998', 'The first lantern walk lights the ruins.', 'La première marche aux lanternes illumine les ruines.')]),
        (1732, 'season-spring-blossom', 1702, 'riverside-walk', 'spring', 'blossom',
         ((200, 228, 246), (110, 160, 90), (236, 150, 186), (60, 120, 70)), [72, 76, 79, 84, 79, 76, 77, 72],
         ['Spring on the river', 'Le printemps au bord de la rivière'],
         ['The riverside walk in blossom, from the inn up to the weir.',
          "La promenade au bord de la rivière en fleurs, de l'auberge jusqu'au barrage."],
         ['Blossom along the Wend, April and May.', "Fleurs le long de la Wend, en avril et en mai."],
         ['Look for the pink blossoms on the map: each is a stop of the spring walk.',
          'Cherchez les fleurs roses sur la carte : chacune est une étape de la promenade de printemps.'],
         ['The river is in full bloom', 'La rivière est en pleine floraison'],
         ['You have walked the whole river in blossom. Come back for the lanterns in winter.',
          "Vous avez parcouru toute la rivière en fleurs. Revenez pour les lanternes en hiver."],
         [('1790', 'The mill race is cut to the weir.', 'Le bief est creusé jusqu\'au barrage.'),
          ('1902', 'The orchards along the river are planted.', 'Les vergers le long de la rivière sont plantés.'),
          ('2010', 'Otters are back below the weir.', 'Les loutres reviennent sous le barrage.')]),
    ]
    intros, pages, page_id = [], [], 1741
    for (rid, entry, trail_id, trail_entry, key, kind, (sky, ground, accent, dark), notes,
         title, summary, banner_text, intro_text, done_title, done_text, timeline) in seasons:
        banner_png('season-' + key + '-banner', 540, 96, sky, ground, accent, kind)
        banner_png('season-' + key + '-background', 360, 240, sky, ground, accent, kind)
        marker_png('season-' + key + '-marker', accent, dark)
        tune_ogg('season-' + key + '-music', notes)
        intro_page, done_page, timeline_page = page_id, page_id + 1, page_id + 2
        page_id += 3
        pages += [
            season_page(intro_page, entry + '-intro', title, banner_text, [intro_text], 'season-' + key + '-background'),
            season_page(done_page, entry + '-complete', done_title, summary, [done_text], 'season-' + key + '-background'),
            season_page(timeline_page, entry + '-timeline', ['Timeline', 'Chronologie'], title,
                        [[y + ' · ' + en, y + ' · ' + fr] for y, en, fr in timeline], 'season-' + key + '-banner'),
        ]
        music = {'Guid': SG + '05', 'Type': P + 'AF_Audio',
                 'Settings': j({'type': 'audio', 'origAudioName': 'season-' + key + '-music', 'Storage': 'StoreCache', 'LimitUploadSize': False,
                                'LimitSizeMB': 100, 'BackEndDescription': 'Intro music', 'Nullable': True, 'CanStream': False}),
                 'Content': j({'URL': ['{{media}}audio/season-' + key + '-music.ogg'], 'LastUpdate': '2026-12-20T09:00:00'})}
        used = [
            element('PE_MapHeaderFooter', raw_image(SG + '01', 'season-' + key + '-banner', 540, 96, 'Banner'),
                    text(SG + '02', 'CardOnDark', *title, desc='Banner title')),
            element('PE_MapIntroBG', raw_image(SG + '03', 'season-' + key + '-background', 360, 240, 'Introduction background')),
            element('PE_MapMarkerExample', raw_image(SG + '04', 'season-' + key + '-marker', 64, 64, 'Example marker')),
            element('PE_AudioDirect', music),
            element('PE_MapIntroLink', record_link(SG + '06', 'Introduction', SEASON_PAGES, intro_page)),
            element('PE_CompleteTrailLink', record_link(SG + '07', 'Completion', SEASON_PAGES, done_page)),
            element('PE_TimelineLink', record_link(SG + '08', 'Timeline', SEASON_PAGES, timeline_page)),
        ]
        intros.append(record(rid, SEASONS, 'AF_UITemplate_TrailIntro', 'Seasons', entry,
                             {'Linkable_Template_Names': [TRAIL], 'LinkedTrailEntryName': trail_entry},
                             {'Link': [{'Template_Name': TRAIL, 'id': trail_id, 'EntryName': ''}]},
                             [text(G + '000000000011', 'Title', *title, desc='Title'), text(G + '000000000012', 'Body', *summary, desc='Summary')], used))
    for type_, records in ((SEASONS, intros), (SEASON_PAGES, pages)):
        with open(os.path.join(out, type_ + '.json'), 'w', encoding='utf-8') as f:
            json.dump(records, f, ensure_ascii=False, indent=1)
            f.write('\n')

seasonal_intros()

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
    """AR points on a trail: the market cross by the abbey tearoom (away from the demo walk), and a proxy point at the abbey's
    north door, whose name picks the cross's compass placement (see tools/content/make-ar-records.py)."""
    ar = P + 'AF_Template_ARStandard'
    settings = json.loads(t['Settings'])
    settings['Linkable_Template_Names'] = settings['Linkable_Template_Names'] + [ar]
    t['Settings'] = j(settings)
    t['UsedElements'] += [point(9, 'Market cross in AR', 54.14050, -1.62400, [(ar, 1501)]),
                          point(10, 'North door Proxy', 54.13935, -1.62255, [(ar, 1501)])]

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

docs = {TRAIL: [abbey, river], LAYER: [layer], INTRO: intros, POPUP: popup,
        P + 'AF_Template_TrailBundles': bundles, P + 'AF_Template_LocalNotification': notices}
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

#!/usr/bin/env python3
"""Writes the demo's record documents beyond the first eight articles, their pictures and the
manifest labels of the record screens. Run from the repository root; it is safe to run again
(records and manifest items it wrote before are replaced, everything else is kept)."""
import copy, json, os, subprocess

ROOT = "content/demo/tarnwick"
PUB = ROOT + "/published"
IMG = ROOT + "/media/images"
P = "Tarnwick.Appframework."
LAST = "2026-12-20T09:00:00"


def load(name):
    with open(os.path.join(PUB, name), encoding="utf-8") as f:
        return json.load(f)


def save(name, data):
    with open(os.path.join(PUB, name), "w", encoding="utf-8") as f:
        f.write(json.dumps(data, indent=2, ensure_ascii=False) + "\n")


def js(o):
    return json.dumps(o, ensure_ascii=False, separators=(",", ":"))


def g(n):
    return "d4f60001-7e5a-4c30-9d04-00000000%04x" % n


def text(guid, en, fr, style, desc, maxc=400):
    return {"Guid": guid, "Type": P + "AF_Text",
            "Settings": js({"ClientChangeStyle": False, "IgnoreStyleSheet": False, "MaxChar": maxc, "Multiline": True, "BackEndDescription": desc, "Nullable": False}),
            "Content": js({"Style": style, "Text": [en, fr]})}


def image(guid, file, desc):
    return {"Guid": guid, "Type": P + "AF_RawImage",
            "Settings": js({"type": "image", "origTextureName": file, "origWidth": 480, "origHeight": 320, "Storage": "StoreCache", "LimitUploadSize": True,
                            "LimitSize": {"x": 2048, "y": 2048}, "SetAspectRatio": True, "BackEndDescription": desc, "Nullable": False}),
            "Content": js({"URL": ["{{media}}images/" + file + ".png"] if file else [], "LastUpdate": LAST if file else "0001-01-01T00:00:00"})}


def dates(guid, start=None, end=None, always=False):
    return {"Guid": guid, "Type": P + "AF_DateRange", "Settings": js({"BackEndDescription": "Dates", "Nullable": False}),
            "Content": js({"Always": always, "StartDate_Inclusive": (start or "2026-01-01") + "T00:00:00",
                           "EndDate_Inclusive": (end or start or "2026-12-31") + "T00:00:00", "SpecificDates": []})}


def reclink(guid, type_, id_, call=""):
    return {"Guid": guid, "Type": P + "AF_RecordLink", "Settings": js({"BackEndDescription": "Link", "Nullable": True}),
            "Content": js({"InternalCallName": call, "Link": [{"Record": {"id": id_, "Template_Name": P + type_}}]})}


def textlink(guid, en, fr, url):
    return {"Guid": guid, "Type": P + "AF_TextLink",
            "Settings": js({"ClientChangeStyle": False, "IgnoreStyleSheet": False, "MaxChar": 255, "BackEndDescription": "Web link", "Nullable": False}),
            "Content": js({"Style": "Link", "Text": [en, fr], "URL": [url, url + "/fr"]})}


def element(name, fields):
    return {"GroupName": "Body", "PrefabName": name, "Type": P + "AF_PrefabElement", "BaseType": P + "AF_PrefabElement",
            "Settings": None, "Content": None, "RequiredFields": fields, "OptionalElements": [], "UsedElements": []}


def record(type_, id_, entry, name, required, hidden=None, offered=None, used=None, links=None):
    return {"ID": id_, "PrefabName": type_, "TemplateName": name, "Type": P + type_, "BaseType": P + "AF_UITemplateBase", "EntryName": entry,
            "Settings": js({"Linkable_Template_Names": [P + type_]}),
            "Content": js({"Link": links if links is not None else [{"Template_Name": P + type_, "id": id_, "EntryName": entry}]}),
            "RequiredFields": required, "HiddenFields": hidden or [], "OptionalElements": offered or [], "UsedElements": used or []}


# ---------- pictures: small flat scenes, drawn with ImageMagick ----------
SCENES = {
    "lantern-trail": ("#1d2b45", "#f2c14e", "circle 120,150 150,150 circle 240,130 262,130 circle 360,160 386,160"),
    "summer-fair": ("#8fd3f4", "#d1495b", "polygon 80,260 160,120 240,260 polygon 240,260 320,100 400,260"),
    "choir": ("#3b2f4a", "#e8d8b0", "rectangle 180,90 300,260 polygon 160,90 240,30 320,90"),
    "craft-market": ("#f4e3c1", "#2f5d50", "rectangle 40,160 160,260 rectangle 180,140 300,260 rectangle 320,170 440,260"),
    "bat-walk": ("#22303c", "#9fb3c8", "polygon 150,140 240,110 330,140 240,170"),
    "tearoom": ("#f6efe3", "#a0522d", "rectangle 170,150 310,250 circle 240,120 240,90"),
    "mill-shop": ("#e9dcc3", "#6b4f2a", "circle 240,170 240,70 rectangle 60,250 420,280"),
    "family-ticket": ("#cfe8d5", "#2f5d50", "circle 170,170 170,120 circle 300,190 300,155"),
    "orchard": ("#bfe3a3", "#5a7d2a", "circle 120,160 120,100 circle 260,150 260,90 circle 390,170 390,115"),
    "scriptorium": ("#efe2c6", "#7b3f2b", "rectangle 120,80 360,250 rectangle 150,110 330,220"),
    "ferry": ("#9cc9e0", "#3a3f44", "polygon 120,220 360,220 320,260 160,260 rectangle 220,150 250,220"),
    "quarry": ("#d8cbb4", "#847261", "polygon 40,280 160,120 280,280 polygon 200,280 330,150 460,280"),
}


def hexrgb(h):
    return tuple(int(h[i:i + 2], 16) for i in (1, 3, 5))


def inside(shape, x, y):
    kind, pts = shape
    if kind == "circle":
        (cx, cy), (px, py) = pts
        return (x - cx) ** 2 + (y - cy) ** 2 <= (px - cx) ** 2 + (py - cy) ** 2
    if kind == "rectangle":
        (x0, y0), (x1, y1) = pts
        return x0 <= x <= x1 and y0 <= y <= y1
    hit = False
    for i in range(len(pts)):
        (xa, ya), (xb, yb) = pts[i], pts[i - 1]
        if (ya > y) != (yb > y) and x < (xb - xa) * (y - ya) / (yb - ya) + xa:
            hit = not hit
    return hit


def png(path, w, h, rows):
    import struct, zlib
    raw = b"".join(b"\x00" + bytes(r) for r in rows)
    def chunk(t, d):
        return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xffffffff)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 2, 0, 0, 0)) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def make_pictures():
    w, h = 480, 320
    for name, (bg, fg, shapes) in SCENES.items():
        path = os.path.join(IMG, name + ".png")
        if os.path.exists(path):
            continue
        shapes, prim = [], None
        for tok in shapes.split(" "):
            if tok in ("circle", "polygon", "rectangle"):
                prim = (tok, [])
                shapes.append(prim)
            else:
                prim[1].append(tuple(int(v) for v in tok.split(",")))
        top, ink, ground = hexrgb(bg), hexrgb(fg), (0xE6, 0xDD, 0xC8)
        rows = []
        for y in range(h):
            # a banded sky over a ground strip: flat areas keep the files small
            t = min(1.0, (y // 20) * 20 / (h * 0.8))
            sky = tuple(int(a + (255 - a) * t * 0.7) for a in top)
            row = bytearray()
            for x in range(w):
                c = ground if y > 270 else sky
                for sh in shapes:
                    if inside(sh, x, y):
                        c = ink
                row += bytes(c)
            rows.append(row)
        png(path, w, h, rows)


# ---------- articles: new records after the first eight ----------
A = "a7c1e001-4b2d-4f00-9a01-0000000000"
ARTICLES = [
    (110, "abbey-orchard", "The abbey orchard", "Le verger de l'abbaye", "Old apple varieties grown where the monks kept their fruit trees.", "D'anciennes variétés de pommes, là où les moines avaient leurs arbres fruitiers.", "orchard"),
    (111, "scriptorium", "The scriptorium", "Le scriptorium", "Where books were copied by candlelight, now a small museum room.", "Là où l'on copiait les livres à la bougie, aujourd'hui une petite salle de musée.", "scriptorium"),
    (112, "ferry-steps", "The ferry steps", "L'escalier du bac", "Worn stone steps where a ferry crossed the river until 1931.", "Des marches usées où un bac traversait la rivière jusqu'en 1931.", "ferry"),
    (113, "old-quarry", "The old quarry", "L'ancienne carrière", "The hill the abbey's stone came from, now a quiet meadow.", "La colline d'où venait la pierre de l'abbaye, aujourd'hui une prairie paisible.", "quarry"),
    (114, "tithe-barn", "The tithe barn", "La grange aux dîmes", "A great timber barn that stored a tenth of every harvest.", "Une grande grange en bois qui gardait le dixième de chaque récolte.", "craft-market"),
    (115, "chapter-house", "The chapter house", "La salle capitulaire", "The monks met here each morning to hear a chapter of their rule.", "Les moines s'y réunissaient chaque matin pour entendre un chapitre de leur règle.", "choir"),
    (116, "mill-race", "The mill race", "Le bief du moulin", "The channel that still carries water to the wheel.", "Le canal qui amène toujours l'eau à la roue.", "tarnwick-mill"),
    (117, "lantern-lane", "Lantern Lane", "La ruelle des Lanternes", "A narrow lane of cottages once lit by oil lamps.", "Une ruelle étroite de maisons autrefois éclairées à l'huile.", "lantern-trail"),
    (118, "market-cross", "The market cross", "La croix du marché", "Traders swore their bargains at this carved stone cross.", "Les marchands juraient leurs marchés devant cette croix sculptée.", "market-place"),
    (119, "bat-roost", "The bat roost", "Le gîte des chauves-souris", "Pipistrelles roost in the gatehouse roof from May to September.", "Des pipistrelles nichent sous le toit de la porterie de mai à septembre.", "bat-walk"),
    (120, "river-meadow", "The river meadow", "La prairie de la rivière", "Flood meadow rich in cowslips and orchids in late spring.", "Une prairie inondable riche en coucous et orchidées à la fin du printemps.", "riverside-trail"),
    (121, "weavers-cottages", "The weavers' cottages", "Les maisons des tisserands", "A terrace of cottages with long upper windows for the looms.", "Une rangée de maisons aux longues fenêtres à l'étage pour les métiers à tisser.", "visitor-info"),
    (122, "fishpond-walk", "The fishpond walk", "La promenade des viviers", "A boardwalk around the ponds where the abbey raised carp.", "Un caillebotis autour des bassins où l'abbaye élevait des carpes.", "fishponds"),
    (123, "packhorse-inn", "The Packhorse Inn", "L'auberge du Cheval de bât", "Drovers rested here before crossing the old bridge.", "Les bouviers s'y reposaient avant de passer le vieux pont.", "packhorse-bridge"),
]


def make_articles():
    docs = load(P + "AF_UITemplate_Article.json")
    docs = [r for r in docs if r["ID"] < 110]
    base = docs[0]
    ids = [a[0] for a in ARTICLES]
    for i, (id_, entry, en, fr, sen, sfr, pic) in enumerate(ARTICLES):
        r = copy.deepcopy(base)
        r["ID"], r["EntryName"] = id_, entry
        r["Content"] = js({"Link": [{"Template_Name": P + "AF_UITemplate_Article", "id": id_, "EntryName": entry}]})
        r["RequiredFields"][0] = text(A + "01", en, fr, "Title", "Title", 80)
        r["RequiredFields"][1] = text(A + "02", sen, sfr, "Summary", "Summary", 200)
        r["RequiredFields"][2] = image(A + "03", pic, "List picture")
        nxt = ARTICLES[(i + 1) % len(ARTICLES)]
        used = [
            element("PE_Image", [image(A + "12", pic, "Picture"), text(A + "13", en + " today.", fr + " aujourd'hui.", "Caption", "Caption", 160)]),
            element("PE_Text", [text(A + "11", sen + " Take your time here: benches face the best view, and the path is level.",
                                     sfr + " Prenez votre temps : des bancs font face à la plus belle vue, et le chemin est plat.", "Body", "Paragraph", 2000)]),
            element("PE_Text", [text(A + "11", "Look for the small bronze plaque by the path; it gives the date of the last restoration.",
                                     "Cherchez la petite plaque de bronze au bord du chemin : elle donne la date de la dernière restauration.", "Body", "Paragraph", 2000)]),
            element("PE_NextStop", [text(A + "15", "Next stop: " + nxt[2].replace("The ", "the ", 1), "Étape suivante : " + nxt[3][0].lower() + nxt[3][1:], "Heading", "Next stop label", 80),
                                    reclink(A + "16", "AF_UITemplate_Article", nxt[0], "NextStop")]),
        ]
        r["UsedElements"] = used
        docs.append(r)
    save(P + "AF_UITemplate_Article.json", docs)
    return ids


# ---------- events ----------
EVENTS = [
    # id, entry, en, fr, summary en, summary fr, picture, start, end, always, times en, times fr, category
    (301, "winter-lanterns", "Winter lantern trail", "Sentier des lanternes d'hiver", "Paper lanterns light the abbey paths after dusk.", "Des lanternes de papier éclairent les allées de l'abbaye à la nuit tombée.", "lantern-trail", "2026-11-28", "2030-01-06", False, "", "", 802),
    (302, "abbey-choir", "Evensong in the ruins", "Vêpres dans les ruines", "The abbey choir sings in the roofless nave.", "Le chœur de l'abbaye chante dans la nef à ciel ouvert.", "choir", "2026-10-01", "2030-04-30", False, "Saturdays at 16:00", "Le samedi à 16 h", 801),
    (303, "guided-walk", "Sunday guided walk", "Visite guidée du dimanche", "A two-hour walk from the market place to the weir.", "Une marche de deux heures de la place du marché au déversoir.", "riverside-trail", None, None, True, "", "", 803),
    (304, "mill-grinding", "Mill grinding days", "Journées de mouture au moulin", "Watch the wheel turn and the millstones grind flour.", "Regardez la roue tourner et les meules moudre la farine.", "tarnwick-mill", None, None, True, "", "", 803),
    (305, "craft-market", "Spring craft market", "Marché artisanal de printemps", "Local makers fill the tithe barn with stalls.", "Les artisans locaux remplissent la grange aux dîmes.", "craft-market", "2027-04-10", "2027-04-11", False, "", "", 802),
    (306, "bat-walk", "Bat walk at dusk", "Balade des chauves-souris au crépuscule", "Listen for pipistrelles with a bat detector.", "Écoutez les pipistrelles avec un détecteur.", "bat-walk", "2027-06-18", "2027-06-18", False, "", "", 804),
    (307, "summer-fair", "Tarnwick summer fair", "Fête d'été de Tarnwick", "Stalls, music and games on the river meadow.", "Stands, musique et jeux sur la prairie.", "summer-fair", "2027-07-03", "2027-07-04", False, "", "", 802),
    (308, "orchard-day", "Apple day", "Fête de la pomme", "Taste old apple varieties from the abbey orchard.", "Goûtez les anciennes pommes du verger de l'abbaye.", "orchard", "2027-10-09", "2027-10-09", False, "", "", 804),
    (309, "river-concert", "Concert on the water", "Concert sur l'eau", "A brass band plays from a barge by the weir.", "Une fanfare joue depuis une péniche près du déversoir.", "weir", "2028-08-12", "2028-08-12", False, "", "", 801),
    (310, "heritage-days", "Heritage open days", "Journées du patrimoine", "Buildings that are usually closed open their doors.", "Des bâtiments habituellement fermés ouvrent leurs portes.", "abbey-gatehouse", "2026-09-10", "2026-09-13", False, "", "", 803),
    (311, "summer-fair-2026", "Summer fair 2026", "Fête d'été 2026", "Last summer's fair on the river meadow.", "La fête de l'été dernier sur la prairie.", "summer-fair", "2026-07-04", "2026-07-05", False, "", "", 802),
    (312, "harvest-supper", "Harvest supper", "Souper des moissons", "A long table in the tithe barn.", "Une longue table dans la grange aux dîmes.", "craft-market", "2026-09-26", "2026-09-26", False, "", "", 802),
]
E = RecordGuids = None


def make_events():
    offered = [element("PE_Image", [image(g(0x11), "", "Picture")]), element("PE_Link", [textlink(g(0x13), "", "", "")]),
               element("PE_TemplateFilterLink", [reclink(g(0x14), "AF_UITemplate_RecListTemplateFilter", 0)])]
    docs = []
    for (id_, entry, en, fr, sen, sfr, pic, start, end, always, ten, tfr, cat) in EVENTS:
        req = [text(g(0x01), en, fr, "Title", "Title", 80), text(g(0x02), sen, sfr, "Body", "Summary", 400),
               dates(g(0x03), start, end, always), text(g(0x04), ten, tfr, "Caption", "Specific times", 120)]
        used = [element("PE_Image", [image(g(0x11), pic, "Picture")]),
                element("PE_TemplateFilterLink", [reclink(g(0x14), "AF_UITemplate_RecListTemplateFilter", cat, "Category")])]
        if id_ in (301, 307):
            used.insert(1, element("PE_Link", [textlink(g(0x13), "Tickets and times", "Billets et horaires", "https://example.org/tarnwick/events/" + entry)]))
        docs.append(record("AF_UITemplate_Event", id_, entry, "Events", req, offered=offered, used=used))
    save(P + "AF_UITemplate_Event.json", docs)


CATEGORIES = [(801, "music", "Music", "Musique"), (802, "family", "Family", "Famille"), (803, "heritage", "Heritage", "Patrimoine"), (804, "nature", "Nature", "Nature")]


def make_categories():
    docs = [record("AF_UITemplate_RecListTemplateFilter", id_, entry, "Template Filter", [text(g(0x601), en, fr, "Body", "Category", 40)])
            for (id_, entry, en, fr) in CATEGORIES]
    save(P + "AF_UITemplate_RecListTemplateFilter.json", docs)


OFFERS = [
    (401, "tearoom", "10% off at the Abbey Tearoom", "10 % de remise au salon de thé", "Show this offer when you order.", "Présentez cette offre en commandant.", "tearoom", "2026-06-01", "2030-12-31", False, "", ""),
    (402, "mill-flour", "Free bag of mill flour", "Un sachet de farine offert", "With any purchase at the mill shop.", "Pour tout achat à la boutique du moulin.", "mill-shop", None, None, True, "", ""),
    (403, "family-ticket", "Family ticket: children free", "Billet famille : enfants gratuits", "Two adults and up to three children.", "Deux adultes et jusqu'à trois enfants.", "family-ticket", "2026-01-01", "2030-12-31", False, "Weekends and school holidays", "Week-ends et vacances scolaires"),
    (404, "spring-walks", "Spring guided walks, half price", "Visites de printemps à moitié prix", "Book any spring walk at the visitor centre.", "Réservez une visite de printemps à l'accueil.", "riverside-trail", "2027-03-20", "2027-05-31", False, "", ""),
    (405, "lantern-supper", "Lantern trail supper deal", "Formule souper des lanternes", "A bowl of soup and a lantern for two.", "Un bol de soupe et une lanterne pour deux.", "lantern-trail", "2026-12-01", "2030-01-06", False, "", ""),
    (406, "summer-ices", "Summer ices, two for one", "Glaces d'été : deux pour une", "Last summer's offer at the ferry kiosk.", "L'offre de l'été dernier au kiosque du bac.", "ferry", "2026-06-01", "2026-08-31", False, "", ""),
]


def make_offers():
    offered = [element("PE_Image", [image(g(0x111), "", "Picture")]), element("PE_Text", [text(g(0x113), "", "", "Body", "Paragraph", 2000)])]
    docs = []
    for (id_, entry, en, fr, sen, sfr, pic, start, end, always, ten, tfr) in OFFERS:
        req = [text(g(0x101), en, fr, "Heading", "Title", 80), text(g(0x102), sen, sfr, "Body", "Summary", 400),
               dates(g(0x103), start, end, always), text(g(0x104), ten, tfr, "Caption", "Terms", 200)]
        used = [element("PE_Image", [image(g(0x111), pic, "Picture")]),
                element("PE_Text", [text(g(0x113), "One offer per visitor. Not valid with other offers.", "Une offre par visiteur. Non cumulable.", "Caption", "Paragraph", 2000)])]
        docs.append(record("AF_UITemplate_Offer", id_, entry, "Offers", req, offered=offered, used=used))
    save(P + "AF_UITemplate_Offer.json", docs)


FAQS = [
    ("opening", "When is the abbey open?", "Quand l'abbaye est-elle ouverte ?", "Every day from 10:00 to 17:00, and until 16:00 from November to February.", "Tous les jours de 10 h à 17 h, et jusqu'à 16 h de novembre à février."),
    ("tickets", "Do I need a ticket?", "Faut-il un billet ?", "The trail is free. The abbey and the mill have their own tickets, sold on site.", "Le sentier est gratuit. L'abbaye et le moulin ont leurs billets, vendus sur place."),
    ("dogs", "Can I bring my dog?", "Puis-je venir avec mon chien ?", "Dogs on a lead are welcome on the trail and in the abbey grounds.", "Les chiens en laisse sont les bienvenus sur le sentier et dans le parc de l'abbaye."),
    ("access", "Is the trail step-free?", "Le sentier est-il sans marches ?", "Yes, apart from the ferry steps. A signed ramp goes round them.", "Oui, sauf l'escalier du bac. Une rampe balisée le contourne."),
    ("length", "How long is the trail?", "Quelle est la longueur du sentier ?", "About 4 km. Allow two hours with stops.", "Environ 4 km. Comptez deux heures avec les arrêts."),
    ("parking", "Where can I park?", "Où se garer ?", "At the market place car park, five minutes from the abbey.", "Au parking de la place du marché, à cinq minutes de l'abbaye."),
    ("toilets", "Are there toilets?", "Y a-t-il des toilettes ?", "At the visitor centre, the mill and the tearoom.", "À l'accueil, au moulin et au salon de thé."),
    ("offline", "Does the app work offline?", "L'application marche-t-elle hors ligne ?", "Yes. What you have opened once stays on your phone.", "Oui. Ce que vous avez ouvert une fois reste sur votre téléphone."),
    ("food", "Where can I eat?", "Où manger ?", "The Abbey Tearoom and the Packhorse Inn serve food all day.", "Le salon de thé et l'auberge du Cheval de bât servent toute la journée."),
    ("children", "Is there anything for children?", "Y a-t-il des activités pour les enfants ?", "A free spotter sheet at the visitor centre, and the summer fair.", "Une fiche d'observation gratuite à l'accueil, et la fête d'été."),
]


def make_faqs():
    docs = [record("AF_UITemplate_FAQs", 501 + i, entry, "FAQ", [text(g(0x201), qen, qfr, "Heading", "Question", 120), text(g(0x202), aen, afr, "Body", "Answer", 400)])
            for i, (entry, qen, qfr, aen, afr) in enumerate(FAQS)]
    save(P + "AF_UITemplate_FAQs.json", docs)


STORIES = [
    (601, "abbey-history", "History", "Histoire", "Eight hundred years of Tarnwick Abbey", "Huit cents ans d'abbaye à Tarnwick", "abbey-ruins", "scriptorium"),
    (602, "mill-history", "Industry", "Industrie", "The mill that fed the town", "Le moulin qui nourrissait la ville", "tarnwick-mill", "mill-shop"),
    (603, "market-history", "Town life", "Vie de la ville", "Market day through the centuries", "Le jour du marché au fil des siècles", "market-place", "craft-market"),
    (604, "river-history", "Nature", "Nature", "The river and its floods", "La rivière et ses crues", "weir", "ferry"),
]


def make_stories():
    offered = [element("PE_Intro", [text(g(0x411), "", "", "Body", "Intro", 2000)]), element("PE_Quote", [text(g(0x412), "", "", "Quote", "Quote", 300)]),
               element("PE_Image", [image(g(0x413), "", "Picture"), text(g(0x414), "", "", "Caption", "Caption", 160)]),
               element("PE_Closing", [text(g(0x415), "", "", "Body", "Closing", 2000)])]
    docs = []
    for (id_, entry, ken, kfr, en, fr, pic, pic2) in STORIES:
        req = [text(g(0x401), en, fr, "Title", "Title", 80), image(g(0x402), pic, "Header picture"),
               text(g(0x403), "Words: Tarnwick Heritage Society. Pictures: the society's archive.", "Texte : Société du patrimoine de Tarnwick. Images : archives de la société.", "Caption", "Credit", 200),
               text(g(0x404), ken, kfr, "Kicker", "Kicker", 40)]
        used = [element("PE_Intro", [text(g(0x411), en + ": a short history told in the words of those who lived it. Each stone and each lane has a name, and most have a story.",
                                          fr + " : une courte histoire racontée par ceux qui l'ont vécue. Chaque pierre et chaque ruelle a un nom, et presque toutes une histoire.", "Body", "Intro", 2000)]),
                element("PE_Quote", [text(g(0x412), "\u201cWe keep the place by telling it.\u201d", "\u00ab On garde un lieu en le racontant. \u00bb", "Quote", "Quote", 300)]),
                element("PE_Image", [image(g(0x413), pic2, "Picture"), text(g(0x414), "From the society's archive.", "Archives de la société.", "Caption", "Caption", 160)]),
                element("PE_Closing", [text(g(0x415), "Ask at the visitor centre for the full booklet.", "Demandez le livret complet à l'accueil.", "Body", "Closing", 2000)])]
        docs.append(record("AF_UITemplate_ArticleFormatted", id_, entry, "ArticleFormat", req, offered=offered, used=used))
    save(P + "AF_UITemplate_ArticleFormatted.json", docs)


SITES = [
    (201, "site-abbey", "Tarnwick Abbey", "L'abbaye de Tarnwick", "Church ruins, cloister and chapter house.", "Ruines de l'église, cloître et salle capitulaire.", "Abbey Lane", "Rue de l'Abbaye", "abbey-ruins", "abbey-gatehouse", 601),
    (202, "site-mill", "Tarnwick Mill", "Le moulin de Tarnwick", "A working watermill with a shop and a café.", "Un moulin à eau en activité, avec boutique et café.", "Mill Street", "Rue du Moulin", "tarnwick-mill", "mill-shop", 602),
    (203, "site-market", "The Market Place", "La place du marché", "The heart of the town since 1201.", "Le cœur de la ville depuis 1201.", "Market Place", "Place du Marché", "market-place", "craft-market", 603),
    (204, "site-river", "Riverside and weir", "Les berges et le déversoir", "Meadows, herons and the old ferry steps.", "Prairies, hérons et l'ancien escalier du bac.", "River Path", "Chemin de la rivière", "weir", "ferry", 604),
]


# the abbey's plans (tools/content/make-trail-records.py writes the image maps)
PLAN_LINK = "7a11c0de-0000-4000-8000-000000000301"
SITE_PLANS = {201: 2001}
# sites whose page offers the build-the-tower activity
SITE_TOWERS = {201}
# sites whose page shows a monument in the 3D view
SITE_MONUMENTS = {201}


def make_sites():
    offered = [element("PE_Intro", [text(g(0x311), "", "", "Body", "Intro", 2000)]), element("PE_Quote", [text(g(0x312), "", "", "Quote", "Quote", 300)]),
               element("PE_Image", [image(g(0x313), "", "Picture"), text(g(0x314), "", "", "Caption", "Caption", 160)]),
               element("PE_Timeline", [reclink(g(0x315), "AF_UITemplate_ArticleFormatted", 0, "Timeline")]),
               element("PE_ImageMapLink", [reclink(PLAN_LINK, "AF_UITemplate_ImageMap", 0, "ImageMap")]),
               element("PE_BuildBroch", [text(g(0x316), "", "", "Link", "BuildTowerLabel", 60)]),
               element("PE_Object3D", [text(g(0x317), "", "", "Link", "Object3DLabel", 60)])]
    docs = []
    for (id_, entry, en, fr, sen, sfr, pen, pfr, pic, pic2, story) in SITES:
        req = [text(g(0x301), en, fr, "Title", "Title", 80), text(g(0x302), sen, sfr, "Summary", "Summary", 300), image(g(0x303), pic, "Picture"),
               text(g(0x304), pen, pfr, "Kicker", "Place", 80)]
        used = [element("PE_Intro", [text(g(0x311), sen + " Open every day; the best light is in the late afternoon, when the stone turns gold.",
                                          sfr + " Ouvert tous les jours ; la plus belle lumière est en fin d'après-midi, quand la pierre devient dorée.", "Body", "Intro", 2000)]),
                element("PE_Image", [image(g(0x313), pic2, "Picture"), text(g(0x314), "Nearby", "À proximité", "Caption", "Caption", 160)]),
                element("PE_Quote", [text(g(0x312), "\u201cA place worth the walk.\u201d", "\u00ab Un lieu qui vaut le détour. \u00bb", "Quote", "Quote", 300)]),
                element("PE_Timeline", [reclink(g(0x315), "AF_UITemplate_ArticleFormatted", story, "Timeline")])]
        if id_ in SITE_PLANS: used.append(element("PE_ImageMapLink", [reclink(PLAN_LINK, "AF_UITemplate_ImageMap", SITE_PLANS[id_], "ImageMap")]))
        if id_ in SITE_TOWERS: used.append(element("PE_BuildBroch", [text(g(0x316), "Build the bell tower \u203a", "Construire le clocher \u203a", "Link", "BuildTowerLabel", 60)]))
        if id_ in SITE_MONUMENTS: used.append(element("PE_Object3D", [text(g(0x317), "See the churchyard cross in 3D \u203a", "Voir la croix du cimetière en 3D \u203a", "Link", "Object3DLabel", 60)]))
        docs.append(record("AF_UITemplate_Site", id_, entry, "Site", req, offered=offered, used=used))
    save(P + "AF_UITemplate_Site.json", docs)


def make_templink():
    docs = [record("AF_UITemplate_TempLink", 701, "todays-highlight", "TempLink",
                   [reclink(g(0x501), "AF_UITemplate_Article", 117, "Highlight"), text(g(0x502), "Today's highlight", "À la une aujourd'hui", "Body", "Label", 80)])]
    save(P + "AF_UITemplate_TempLink.json", docs)


LABELS = [
    ("00000000001c", "Places to visit", "Lieux à visiter", "Button"),
    ("00000000001d", "What's on", "Au programme", "Button"),
    ("00000000001e", "Offers", "Offres", "Button"),
    ("00000000001f", "Questions", "Questions", "Button"),
    ("000000000020", "Sites", "Sites", "Button"),
    ("000000000021", "Stories", "Récits", "Button"),
    ("000000000022", "Today's highlight", "À la une aujourd'hui", "Link"),
    ("000000000023", "Nothing to show here at the moment.", "Rien à afficher pour le moment.", "Summary"),
]


def make_manifest():
    items = load("manifest.json")
    ours = {"b2d40001-5c3e-4a10-8b02-" + n for n, *_ in LABELS}
    items = [i for i in items if i["guidInfo"]["ObjGUID"] not in ours]
    for n, en, fr, style in LABELS:
        items.append({"guidInfo": {"ObjGUID": "b2d40001-5c3e-4a10-8b02-" + n, "ObjAssetType": "SceneObject", "ObjPrefabPath": "", "ObjScenePath": "Scenes/Guide",
                                   "ContentType": P + "AF_Text"},
                      "settings": js({"ClientChangeStyle": False, "IgnoreStyleSheet": False, "MaxChar": 80, "Multiline": False, "BackEndDescription": "Record screens: " + en, "Nullable": False}),
                      "content": js({"Style": style, "Text": [en, fr]})})
    save("manifest.json", items)


if __name__ == "__main__":
    make_pictures()
    make_articles()
    make_events()
    make_categories()
    make_offers()
    make_faqs()
    make_stories()
    make_sites()
    make_templink()
    make_manifest()

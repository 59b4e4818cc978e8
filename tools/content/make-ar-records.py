#!/usr/bin/env python3
"""Writes the demo's AR records: one document per AR template (models to place, poster scenes,
video characters, photo points, scenes) and the placement references they use beyond the first
two. Run from the repository root; safe to run again (the records it writes are replaced)."""
import json, os

ROOT = "content/demo/tarnwick"
PUB = ROOT + "/published"
P = "Tarnwick.Appframework."
LAST = "2026-12-20T09:00:00"
LORS_DOC = P + "_AF_TemplateTemplate.ImageTarget LORS.json"


def js(o):
    return json.dumps(o, ensure_ascii=False, separators=(",", ":"))


def g(n):
    return "d4f60001-7e5a-4c30-9d04-00000000%04x" % n


MEDIA, TITLE, SUMMARY, PICTURE, DESCRIPTION, LOCATION = (g(0x0b01 + i) for i in range(6))
HEADING, SUBHEADING, PARAGRAPH, IMAGE, IMAGE_LOCATION, RECORD_LINK, MAP_MARKER = (g(0x0b11 + i) for i in range(7))


def load(name):
    path = os.path.join(PUB, name)
    if not os.path.exists(path):
        return []
    with open(path, encoding="utf-8") as f:
        return json.load(f)


def save(name, data):
    with open(os.path.join(PUB, name), "w", encoding="utf-8") as f:
        f.write(json.dumps(data, indent=2, ensure_ascii=False) + "\n")


def text(guid, en, fr, style, desc):
    return {"Guid": guid, "Type": P + "AF_Text",
            "Settings": js({"ClientChangeStyle": False, "IgnoreStyleSheet": False, "MaxChar": 600, "Multiline": True, "BackEndDescription": desc, "Nullable": False}),
            "Content": js({"Style": style, "Text": [en, fr]})}


def image(guid, url, desc):
    return {"Guid": guid, "Type": P + "AF_RawImage",
            "Settings": js({"type": "image", "origTextureName": os.path.splitext(os.path.basename(url))[0], "origWidth": 480, "origHeight": 320, "Storage": "StoreCache",
                            "LimitUploadSize": True, "LimitSize": {"x": 2048, "y": 2048}, "SetAspectRatio": True, "BackEndDescription": desc, "Nullable": False}),
            "Content": js({"URL": ["{{media}}" + url], "LastUpdate": LAST})}


def link(guid, call="", target=None):
    entries = [{"Record": {"id": target[1], "Template_Name": P + target[0]}}] if target else []
    return {"Guid": guid, "Type": P + "AF_RecordLink", "Settings": js({"BackEndDescription": "Link", "Nullable": True}),
            "Content": js({"InternalCallName": call, "Link": entries})}


def bundle(path, preinstantiate=True):
    url = "{{media}}" + path
    return {"Guid": MEDIA, "Type": P + "AF_Bundle", "Settings": js({"type": "bundle", "Storage": "StoreCache", "BackEndDescription": "Model bundle", "Nullable": False}),
            "Content": js({"IosURL": [url], "AndroidURL": [url], "IosLastUpdate": LAST, "AndroidLastUpdate": LAST, "Preinstantiate": preinstantiate})}


def video(path):
    return {"Guid": MEDIA, "Type": P + "AF_Video", "Settings": js({"type": "video", "Storage": "StoreCache", "CanStream": True, "BackEndDescription": "Character video", "Nullable": False}),
            "Content": js({"URL": ["{{media}}" + path], "LastUpdate": LAST})}


def element(name, *fields):
    return {"GroupName": "Body", "PrefabName": name, "Type": P + "AF_PrefabElement", "BaseType": P + "AF_PrefabElement",
            "Settings": None, "Content": None, "RequiredFields": list(fields), "OptionalElements": [], "UsedElements": []}


def ref_link(call, target=None):
    return element("PE_RecordLink", link(RECORD_LINK, call, target))


def placement(id_):
    return ref_link("Placement", ("_AF_TemplateTemplate.ImageTarget LORS", id_))


ARTICLE = "AF_UITemplate_Article"


def record(cls, id_, entry, media, title, summary, picture, elements, description=None, location=None):
    fields = ([media] if media else []) + [
        text(TITLE, *title, "CardTitle", "Title"),
        text(SUMMARY, *summary, "CardText", "Summary"),
        image(PICTURE, picture, "List picture"),
        link(DESCRIPTION, "Description", (ARTICLE, description) if description else None),
        link(LOCATION, "Location", (ARTICLE, location) if location else None),
    ]
    return {"ID": id_, "PrefabName": cls, "TemplateName": None, "Type": P + cls, "BaseType": P + "AF_UITemplateBase", "EntryName": entry,
            "Settings": "{}", "Content": "{}", "RequiredFields": fields, "HiddenFields": [], "OptionalElements": [], "UsedElements": elements}


def heading(en, fr):
    return element("PE_Heading", text(HEADING, en, fr, "Title", "Heading"))


def paragraph(en, fr):
    return element("PE_Paragraph", text(PARAGRAPH, en, fr, "Body", "Paragraph"))


def map_marker():
    return element("PE_MapMarkerOverride", text(MAP_MARKER, "AR", "RA", "Caption", "Map marker"))


CROSS = "bundles/stone-cross.bundle"

documents = {
    "AF_Template_ARStandard": [
        record("AF_Template_ARStandard", 1501, "stone-cross", bundle(CROSS),
               ("The market cross", "La croix du marché"),
               ("Stand the old market cross back on its steps, then walk round it.", "Replacez la vieille croix du marché sur ses marches, puis faites-en le tour."),
               "images/market-place.png",
               [heading("The market cross", "La croix du marché"),
                paragraph("The cross stood in the market place until 1820. Find the abbey window poster: the cross appears on the floor in front of it.",
                          "La croix se dressait sur la place du marché jusqu'en 1820. Trouvez l'affiche de la fenêtre de l'abbaye : la croix apparaît au sol devant elle."),
                placement(1403),
                # opened from the trail's proxy point at the abbey's north door: placed by the compass instead
                ref_link("North door Proxy", ("_AF_TemplateTemplate.ImageTarget LORS", 1402)), map_marker()],
               description=105, location=101),
        record("AF_Template_ARStandard", 1502, "stone-cross-north", bundle(CROSS),
               ("The cross facing north", "La croix face au nord"),
               ("Turn to face north-north-west and the cross stands ahead of you.", "Tournez-vous vers le nord-nord-ouest : la croix se dresse devant vous."),
               "images/abbey-ruins.png",
               [heading("The cross facing north", "La croix face au nord"),
                element("PE_Image", image(IMAGE, "images/abbey-ruins.png", "Picture")),
                paragraph("The cross was set up to be seen from the abbey's north door. Face the way the needle shows.",
                          "La croix était placée pour être vue de la porte nord de l'abbaye. Tournez-vous comme l'indique l'aiguille."),
                ref_link("AllowClose3D"), placement(1402)]),
    ],
    "AF_TemplateARImageTarget": [
        record("AF_TemplateARImageTarget", 1511, "abbey-window", bundle(CROSS),
               ("The abbey window", "La fenêtre de l'abbaye"),
               ("Look at the window poster and a small cross stands on it.", "Regardez l'affiche de la fenêtre : une petite croix s'y dresse."),
               "ar/abbey-window.png",
               [heading("The abbey window", "La fenêtre de l'abbaye"),
                paragraph("The great east window held glass painted in the abbey's own workshop.",
                          "La grande fenêtre orientale avait des vitraux peints dans l'atelier de l'abbaye."),
                placement(1401), map_marker()],
               description=101),
    ],
    "AF_Template_ARVideoCharacter": [
        record("AF_Template_ARVideoCharacter", 1521, "abbey-ghost", video("video/abbey-ghost.webm"),
               ("The grey monk", "Le moine gris"),
               ("A monk of the abbey tells his story, standing before you.", "Un moine de l'abbaye raconte son histoire, debout devant vous."),
               "images/scriptorium.png",
               [heading("The grey monk", "Le moine gris"),
                paragraph("Find the abbey window poster; the monk waits on the floor in front of it.",
                          "Trouvez l'affiche de la fenêtre de l'abbaye ; le moine attend au sol devant elle."),
                placement(1403)]),
    ],
    "AF_Template_PhotoOp": [
        record("AF_Template_PhotoOp", 1531, "abbey-photo-point", None,
               ("Photo at the abbey", "Photo à l'abbaye"),
               ("The best view of the west front, for your own photo.", "La plus belle vue de la façade ouest, pour votre photo."),
               "images/abbey-gatehouse.png",
               [heading("Photo at the abbey", "Photo à l'abbaye"),
                paragraph("Stand by the gatehouse and frame the west front.", "Placez-vous près de la porterie et cadrez la façade ouest.")],
               location=102),
    ],
    "AF_TemplateAR_Standard": [
        record("AF_TemplateAR_Standard", 1541, "market-scene", bundle(CROSS, preinstantiate=False),
               ("The market scene", "La scène du marché"),
               ("The cross on the window poster, once the offline content is on your device.", "La croix sur l'affiche de la fenêtre, une fois le contenu hors ligne sur votre appareil."),
               "images/craft-market.png",
               [heading("The market scene", "La scène du marché"), placement(1401), map_marker()]),
    ],
}

for cls, records in documents.items():
    save(P + cls + ".json", records)


def lors_record(id_, entry, numbers, descriptions):
    fields = [{"Guid": g(0x0a01 + i), "Type": P + "AF_Text", "Settings": js({"BackEndDescription": descriptions[i], "Nullable": False}),
               "Content": js({"Style": "Body", "Text": [n]})} for i, n in enumerate(numbers)]
    return {"ID": id_, "PrefabName": "_AF_TemplateTemplate", "TemplateName": "ImageTarget LORS", "Type": P + "_AF_TemplateTemplate.ImageTarget LORS",
            "BaseType": P + "AF_UITemplateBase", "EntryName": entry, "Settings": "{}", "Content": "{}", "RequiredFields": fields,
            "HiddenFields": [], "OptionalElements": [], "UsedElements": []}


lors = load(LORS_DOC)
descriptions = [json.loads(f["Settings"]).get("BackEndDescription", "") for f in lors[0]["RequiredFields"]] if lors else [""] * 10
lors = [r for r in lors if r["ID"] != 1403]
# on the floor 1.3 m out from the abbey window poster, turned to face the room, at a third of its size
lors.append(lors_record(1403, "cross-window-ground", ["1", "0", "0", "1.3", "0", "180", "0", "0.3", "0.3", "0.3"], descriptions))
save(LORS_DOC, lors)
print("Wrote", ", ".join(documents), "and placement reference 1403")

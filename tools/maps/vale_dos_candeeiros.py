# Writes content/Data/Maps/ValeDosCandeeiros.json: the two towns, the country road and its countryside.
# Run from anywhere: python3 tools/maps/vale_dos_candeeiros.py
import json, math, random
random.seed(7)
MAP = "ValeDosCandeeiros"
nodes, roads, blocks, stops, cams, fields, hills = [], [], [], [], [], [], []
def node(i, x, z, control=None, radius=None):
    n = {"id": i, "at": [round(x, 1), round(z, 1)]}
    if control: n["control"] = control
    if radius: n["radius"] = radius
    nodes.append(n); return i
def road(i, a, b, **kw):
    r = {"id": i, "from": a, "to": b}; r.update(kw); roads.append(r); return i
NP = {}
def town(prefix, ox, oz, cols, rows, skip_h=set(), skip_v=set(), merge=set(), signals=set(), kinds=None, seed0=0):
    ids = {}
    for i, x in enumerate(cols):
        for j, z in enumerate(rows):
            ids[(i, j)] = node(f"{prefix}{i}_{j}", ox + x, oz + z, "semaforo" if (i, j) in signals else None)
            NP[ids[(i, j)]] = (ox + x, oz + z)
    mid = rows.index(0)
    for j in range(len(rows)):
        for i in range(len(cols) - 1):
            if (i, j) in skip_h: continue
            kw = {"lanes": 2, "laneWidth": 3.6, "pavement": 4.5} if j == mid else {"lanes": 2, "pavement": 3}
            road(f"{prefix}H{i}_{j}", ids[(i, j)], ids[(i + 1, j)], **kw)
    for i in range(len(cols)):
        for j in range(len(rows) - 1):
            if (i, j) in skip_v: continue
            road(f"{prefix}V{i}_{j}", ids[(i, j)], ids[(i, j + 1)], lanes=2, pavement=3)
    k = 0
    for i in range(len(cols) - 1):
        for j in range(len(rows) - 1):
            if (i, j) in merge: continue
            z0, z1 = rows[j], rows[j + 1]
            if (i, j - 1) in merge: z0 = rows[j - 1]
            kind = kinds(i, j) if kinds else "bairro"
            blocks.append({"min": [ox + cols[i], oz + z0], "max": [ox + cols[i + 1], oz + z1], "kind": kind, "seed": seed0 + k}); k += 1
    return ids

cols = [-600, -450, -300, 0]; rows = [-300, -150, 0, 150, 300]
def kindsA(i, j): return "centro" if j in (1, 2) and i >= 1 else ("parque" if (i, j) == (0, 3) else "bairro")
A = town("A", 0, 0, cols, rows, skip_h={(2, 1)}, merge={(2, 0)}, signals={(2, 2), (1, 2)}, kinds=kindsA, seed0=1100)

# The country road: straights and bends of gentle 8-degree steps.
x, z, hd = 0.0, 0.0, 0.0
path = [("A3_2", 0.0, 0.0)]
count = [0]
def nd(xx, zz):
    count[0] += 1
    i = f"R{count[0]:02d}"; node(i, xx, zz); NP[i] = (xx, zz); path.append((i, xx, zz)); return i
def straight(length, pieces=None):
    global x, z
    n = pieces or max(1, math.ceil(length / 500))
    for _ in range(n):
        x += math.cos(hd) * length / n; z += math.sin(hd) * length / n; nd(x, z)
def bend(deg_total, step=8, seg=55):
    global x, z, hd
    n = round(abs(deg_total) / step); s = math.copysign(math.radians(step), deg_total)
    for _ in range(n):
        hd += s / 2; x += math.cos(hd) * seg; z += math.sin(hd) * seg; hd += s / 2; nd(x, z)
straight(420, 1)           # R01 leaving town: bumps
straight(380, 1)           # R02
bend(40)                   # R03..R07
straight(520, 1)
bend(-40)
straight(1000, 2)          # Sitio Tres Cancelas
bend(-40)
straight(520, 1)
bend(40)
straight(1500, 3)          # bridge in the middle piece
bend(48, 8, 50)
bend(-48, 8, 50)
bend(-48, 8, 50)
bend(48, 8, 50)
straight(700, 2)
straight(420, 1)           # arriving: bumps
xB, zB = x, z
print("road end", xB, zB)
cols = [0, 300, 450, 600]
def kindsB(i, j): return "centro" if j in (1, 2) and i <= 1 else ("industrial" if (i, j) == (2, 0) else "bairro")
B = town("B", xB, zB, cols, rows, signals={(2, 2), (2, 3)}, kinds=kindsB, seed0=2100)
# replace the last road node by the town's west node: join R.. to B0_2
last = path[-1][0]
nodes[:] = [n for n in nodes if n["id"] != last]
path[-1] = ("B0_2", xB, zB)
node_ids = [p[0] for p in path]
rural = {"lanes": 2, "pavement": 2.5, "kerb": False, "lamps": False, "trees": False, "rural": True}
for k in range(len(node_ids) - 1):
    road(f"E{k + 1:02d}", node_ids[k], node_ids[k + 1], **rural)
ne = len(node_ids) - 1
roads_by_id = {r["id"]: r for r in roads}
roads_by_id["E01"]["bumps"] = [0.12, 0.3]
roads_by_id[f"E{ne:02d}"]["bumps"] = [0.7, 0.88]
def seglen(rid):
    r = roads_by_id[rid]; a, b = NP[r["from"]], NP[r["to"]]; return math.dist(a, b)
for r in roads: pass
# the bridge: the middle piece of the 1500 m straight
lens = [(rid, seglen(rid)) for rid in [f"E{k:02d}" for k in range(1, ne + 1)]]
long = [rid for rid, L in lens if 490 < L < 510]
print("500m pieces", long)
bridge_road = long[-2]
br = roads_by_id[bridge_road]
a, b = NP[br["from"]], NP[br["to"]]
t = 0.5; cx, cz = a[0] + (b[0] - a[0]) * t, a[1] + (b[1] - a[1]) * t
br["bridge"] = [0.44, 0.56]
river_w = 26
river = [[cx - 120, -645], [cx - 60, -420], [cx - 15, -160], [cx, cz], [cx + 25, 180], [cx + 90, 420], [cx + 70, 645]]
print("river at", cx, cz)
# stops along the road, both sides
def rs(id_, name, rid, at, side):
    stops.append({"id": id_, "name": name, "road": rid, "at": at, "side": side})
km = {}
acc = 0
for rid, L in lens:
    km[rid] = acc; acc += L
print("road length", acc)
def road_at(dist):
    for rid, L in lens:
        if km[rid] <= dist < km[rid] + L: return rid, (dist - km[rid]) / L
pl = [("Pesqueiro do Lambari", 1150), ("Sítio Três Cancelas", 2500), ("Capela São Lauro", 4100), ("Fazenda Boa Sombra", 6300)]
going, ret = [], []
for i, (name, d) in enumerate(pl):
    rid, t = road_at(d)
    t = min(0.8, max(0.2, round(t, 2)))
    rs(f"PI{i}", name, rid, t, "direita"); going.append(f"PI{i}")
    rs(f"PV{i}", name, rid, round(min(0.85, t + 0.04), 2), "esquerda"); ret.insert(0, f"PV{i}")
# cameras
for cid, d, side, lim in [("RC1", 700, "direita", 60), ("RC2", 3300, "esquerda", 80), ("RC3", 5200, "direita", 80), ("RC4", acc - 700, "esquerda", 60)]:
    rid, t = road_at(d); cams.append({"id": cid, "road": rid, "at": round(min(0.9, max(0.1, t)), 2), "side": side, "limit": lim})
# terminals and town stops
stops.insert(0, {"id": "T_POUSO", "name": "Rodoviária de Pouso Manso", "road": "AH2_2", "at": 0.65, "side": "direita", "kind": "terminal", "bays": 4})
stops.insert(1, {"id": "T_ARROIO", "name": "Rodoviária de Arroio Candeeiro", "road": "BH0_2", "at": 0.5, "side": "direita", "kind": "terminal", "bays": 4})
town_stops = [
    ("PB0", "Rua das Candeias", "BV1_1", 0.5, "esquerda"),
    ("PB1", "Rua Coronel Aprígio", "BH0_1", 0.55, "esquerda"),
    ("PA0", "Rua do Mercado Velho", "AV3_2", 0.5, "direita"),
    ("PA1", "Rua Dona Benvinda", "AH2_3", 0.6, "esquerda"),
    ("PA2", "Rua Dona Benvinda", "AH2_3", 0.25, "esquerda"),
    ("PA3", "Praça do Coreto", "AH1_2", 0.5, "direita"),
    ("PB2", "Av. dos Tropeiros", "BH1_2", 0.5, "direita"),
]
for s in town_stops: stops.append({"id": s[0], "name": s[1], "road": s[2], "at": s[3], "side": s[4]})
route_go = ["A2_2"] + node_ids + ["B1_2"]
route_back = ["B1_1", "B0_1", "B0_2"] + node_ids[::-1][1:] + ["A3_3", "A2_3", "A2_2"]
route = route_go + route_back
chain = ["T_POUSO"] + going + ["T_ARROIO", "PB0", "PB1"] + ret + ["PA0", "PA1", "PA2", "T_POUSO"]
lines = [
    {"id": "L815", "category": "linesConfigFret", "number": "815", "name": "Intermunicipal Pouso Manso / Arroio Candeeiro", "fretado": False,
     "stops": chain, "route": route, "departures": 8, "tripMinutes": 22, "signGoing": "815 ARROIO CANDEEIRO", "signReturn": "815 POUSO MANSO"},
    {"id": "L920", "category": "linesConfigFret", "number": "920", "name": "Fretamento Vale dos Candeeiros",
     "stops": ["T_POUSO", "T_ARROIO", "T_POUSO"], "route": route, "departures": 4, "tripMinutes": 18, "signGoing": "920 FRETAMENTO", "signReturn": "920 FRETAMENTO"},
]
# fields beside the road, clear of it, the river and the towns
segs = []
for r in roads:
    segs.append((NP[r["from"]], NP[r["to"]]))
def dseg(p, a, b):
    ax, az = a; bx, bz = b; px, pz = p
    dx, dz = bx - ax, bz - az; L2 = dx * dx + dz * dz
    t = max(0, min(1, ((px - ax) * dx + (pz - az) * dz) / L2))
    return math.hypot(px - (ax + dx * t), pz - (az + dz * t))
def rect_clear(mn, mx, pad):
    # sample the rectangle's edges and inside
    for sx in range(9):
        for sz in range(9):
            p = (mn[0] + (mx[0] - mn[0]) * sx / 8, mn[1] + (mx[1] - mn[1]) * sz / 8)
            for a, b in segs:
                if dseg(p, a, b) < pad: return False
            for k in range(len(river) - 1):
                if dseg(p, river[k], river[k + 1]) < river_w / 2 + 30: return False
    return True
ground_min, ground_max = [-750, -650], [round(xB + 750), 650]
kinds = ["lavoura", "pasto", "mata", "lavoura", "pasto", "lavoura", "mata"]
ki = 0
for fx in range(150, int(xB) - 250, 330):
    for side in (-1, 1):
        w = random.choice([220, 260, 300]); d = random.choice([160, 200, 240])
        # nearest road z at this x
        zr = min((p[2] for p in path), key=lambda q: 0) if False else None
        near = min(path, key=lambda p: abs(p[1] - (fx + w / 2)))
        base = near[2]
        for off in (45, 70, 100, 140):
            z0 = base + side * off
            mn = [fx, min(z0, z0 + side * d)]; mx = [fx + w, max(z0, z0 + side * d)]
            if mn[1] < ground_min[1] + 40 or mx[1] > ground_max[1] - 40: continue
            if rect_clear(mn, mx, 28):
                fields.append({"min": [round(mn[0]), round(mn[1])], "max": [round(mx[0]), round(mx[1])], "kind": kinds[ki % len(kinds)], "seed": 300 + ki}); ki += 1
                break
def hill_clear(c, R):
    for a, b in segs:
        if dseg(c, a, b) < R + 40: return False
    for f in fields:
        if f["min"][0] - R - 10 < c[0] < f["max"][0] + R + 10 and f["min"][1] - R - 10 < c[1] < f["max"][1] + R + 10: return False
    for k in range(len(river) - 1):
        if dseg(c, river[k], river[k + 1]) < R + 25: return False
    return True
for hx in range(300, int(xB), 420):
    for side in (-1, 1):
        R = random.choice([110, 140, 170]); H = random.choice([16, 22, 30])
        c = (hx + random.uniform(-80, 80), side * random.uniform(430, 560))
        if abs(c[1]) + R * 0.6 > 650: c = (c[0], side * (650 - R * 0.6))
        if hill_clear(c, R): hills.append({"at": [round(c[0]), round(c[1])], "radius": R, "height": H})
gx = -226.0
secs = [{"name": "PousoManso", "min": [ground_min[0], ground_min[1]], "max": [100, ground_max[1]]}]
n_sec = round((xB - 200) / 1250)
edges = [round(100 + (xB - 200) * k / n_sec) for k in range(n_sec + 1)]
for k in range(len(edges) - 1):
    secs.append({"name": f"Estrada{k + 1}", "min": [edges[k], ground_min[1]], "max": [edges[k + 1], ground_max[1]]})
secs.append({"name": "ArroioCandeeiro", "min": [xB - 100, ground_min[1]], "max": [ground_max[0], ground_max[1]]})
print("sections", [(s["name"], s["max"][0] - s["min"][0]) for s in secs])
m = {
    "name": MAP, "displayName": "Vale dos Candeeiros",
    "environment": {"sky": "#4f8ad8", "horizon": "#c8dbee", "fog": "#c4d4e4", "fogStart": 160, "fogEnd": 440, "ambient": [0.48, 0.51, 0.56], "sun": [44, -38]},
    "ground": {"min": ground_min, "max": ground_max},
    "sections": secs,
    "nodes": nodes, "roads": roads, "blocks": blocks, "fields": fields, "hills": hills,
    "rivers": [{"name": "Rio Candeeiro", "width": river_w, "points": [round(c, 1) for p in river for c in p]}],
    "props": [{"kind": "banco", "at": [-120, -32], "yaw": 0}, {"kind": "lixeira", "at": [-112, -32]}, {"kind": "banco", "at": [xB + 150, -32], "yaw": 0}],
    "spawns": [
        {"name": "SpawnGaragem1", "at": [gx - 4.8, 0.15, -55.5], "yaw": 0},
        {"name": "SpawnGaragem2", "at": [gx + 4.8, 0.15, -55.5], "yaw": 0},
        {"name": "SpawnBus", "at": [gx - 4.8, 0.15, -55.5], "yaw": 0},
    ],
    "stops": stops, "lines": lines, "speedCameras": cams,
    "garage": {"min": [gx - 62, -145.5], "max": [gx + 62, -23.5], "gateSide": "norte", "gateAt": 0.5, "driveway": 16.5, "bays": 10,
               "parked": ["RODOVIARIO", "NORMAL", "RODOVIARIO", "ARTICULADO"]},
}
def dump(m):
    out = ["{"]
    keys = list(m.keys())
    for ki_, k in enumerate(keys):
        v = m[k]; comma = "," if ki_ < len(keys) - 1 else ""
        if isinstance(v, list) and v and isinstance(v[0], dict):
            out.append(f'  "{k}": [')
            for i, e in enumerate(v):
                out.append("    " + json.dumps(e, ensure_ascii=False) + ("," if i < len(v) - 1 else ""))
            out.append("  ]" + comma)
        else:
            out.append(f'  "{k}": ' + json.dumps(v, ensure_ascii=False) + comma)
    out.append("}")
    return "\n".join(out) + "\n"
import os
open(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "Data", "Maps", f"{MAP}.json"), "w").write(dump(m))
print(len(nodes), "nodes", len(roads), "roads", len(blocks), "blocks", len(fields), "fields", len(hills), "hills", len(stops), "stops")

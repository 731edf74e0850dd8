#!/usr/bin/env python3
"""Writes the pick level files 6 to 10 from short route plans on the city's street grid.

Each plan names the junctions the bus drives through (road centre coordinates) and where along the
way the toll booth, the stop, the scenery switches and the traffic loops are. From it this script
works out the lane the bus keeps, the turns (left turns as arcs in the lane, right turns swung out
from the kerb so the bus's tail clears the corner), the turn prompts, arrows, reset triggers and
their reset points, the crossing where the route meets the railway, and the hold volumes where a
traffic loop meets the route. It then checks the result: the bus's footprint, driven as a
pure-pursuit bicycle along the route, stays off the pavements; every trigger lies on a carriageway;
no trigger the bus is not meant to touch lies on its way; traffic keeps off the booth and the rails.

    python3 tools/levels/pick_routes.py            # write src/CityBus.Content/levels/pick6..10.json
    python3 tools/levels/pick_routes.py --check    # check only

The city plan is read from src/CityBus.Content/levels/city.json (its avenues, streets, bounds and
rail corridors). Headings follow the game: degrees about the vertical, 0 north (-z), 90 west (-x).
"""
import json
import math
import os
import re
import sys

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))
LEVELS = os.path.join(ROOT, "src", "CityBus.Content", "levels")

RUN_OUT = 220  # how far roads run on past the city's rectangle (CityGenerator.RoadRunOut)
BUS_HALF_W, BUS_HALF_L, REAR_AXLE, WHEELBASE = 1.25, 6.0, 3.2, 6.0
RIGHT_RADIUS, LEFT_RADIUS = 11.0, 18.0


def load_city():
    text = open(os.path.join(LEVELS, "city.json")).read()
    text = re.sub(r"^\s*//.*$", "", text, flags=re.M)
    c = json.loads(text)
    av = {a["at"]: a.get("width", 14) for a in c["avenues"]}
    st = {s["at"]: s.get("width", 14) for s in c["streets"]}
    return c, av, st


CITY, AV, ST = load_city()
MINX, MINZ, MAXX, MAXZ = CITY["bounds"]
RAILS = [(r["x"], r.get("width", 14)) for r in CITY.get("rails", [])]


# ---- small vector helpers (x, z) ----
def add(a, b): return (a[0] + b[0], a[1] + b[1])
def sub(a, b): return (a[0] - b[0], a[1] - b[1])
def mul(a, k): return (a[0] * k, a[1] * k)
def dot(a, b): return a[0] * b[0] + a[1] * b[1]
def length(a): return math.hypot(a[0], a[1])
def norm(a):
    l = length(a)
    return (a[0] / l, a[1] / l)
def right_of(d): return (-d[1], d[0])  # right-hand normal with north = -z: facing -z, right is +x
def heading_of(d): return round(math.degrees(math.atan2(-d[0], -d[1])), 3) + 0.0
def wrap(h):
    while h > 180: h -= 360
    while h <= -180: h += 360
    return h


def road_width(p, d):
    """Width of the road a leg runs on: an avenue when it runs north-south, a street when east-west."""
    if abs(d[0]) < 0.5:
        return AV[p[0]]
    return ST[p[1]]


def lane_offset(w): return w / 4


def blocks():
    """The raised blocks between the roads (with the rail strips cut out), as (x0, x1, z0, z1)."""
    def spans(lines, lo, hi):
        out, prev = [], lo
        for at, w in sorted(lines.items()):
            if at - w / 2 > prev + 8: out.append((prev, at - w / 2))
            prev = at + w / 2
        if hi > prev + 8: out.append((prev, hi))
        return out
    out = []
    for x0, x1 in spans(AV, MINX, MAXX):
        for z0, z1 in spans(ST, MINZ, MAXZ):
            cut = False
            for rx, rw in RAILS:
                if x1 > rx - rw / 2 and x0 < rx + rw / 2:
                    cut = True
                    if rx - rw / 2 - x0 > 12: out.append((x0, rx - rw / 2, z0, z1))
                    if x1 - rx - rw / 2 > 12: out.append((rx + rw / 2, x1, z0, z1))
            if not cut: out.append((x0, x1, z0, z1))
    return out


BLOCKS = blocks()


def on_carriageway(p, margin=0.0):
    x, z = p
    for a, w in AV.items():
        if abs(x - a) <= w / 2 - margin and MINZ - RUN_OUT <= z <= MAXZ + RUN_OUT: return True
    for s, w in ST.items():
        if abs(z - s) <= w / 2 - margin and MINX - RUN_OUT <= x <= MAXX + RUN_OUT: return True
    return False


# ---- the route ----
class Route:
    """The bus's path from a plan: a dense polyline (1 m) with the distance of each plan node."""

    def __init__(self, nodes, zones=()):
        self.nodes = nodes
        self.zones = list(zones)  # (leg, from, to, lane offset): keep nearer the centre line, e.g. past parked cars
        self.legs = []  # (from, to, d, w, offset)
        for a, b in zip(nodes, nodes[1:]):
            d = norm(sub(b, a))
            w = road_width(a, d)
            self.legs.append((a, b, d, w, lane_offset(w)))
        self.turns = []  # (node index, 'left'|'right'|'straight')
        self.points = []  # (x, z, speed_kmh)
        self.key = []  # indexes into points worth keeping as route points
        self.junction_s = {}
        self._build()

    def _lane(self, leg, s, off=None):
        a, b, d, w, o = self.legs[leg]
        return add(add(a, mul(d, s)), mul(right_of(d), o if off is None else off))

    def _build(self):
        pts = []  # dense (x, z)
        keys = []  # (index in pts, kind)
        n = len(self.legs)
        # Where each leg's straight part starts and ends (distance from its first node) and the turns between.
        starts = [0.0] * n
        ends = [length(sub(l[1], l[0])) for l in self.legs]
        turn_geo = [None] * n  # turn geometry at the start of leg i (between leg i-1 and i)
        for i in range(1, n):
            a0, b0, d0, w0, o0 = self.legs[i - 1]
            a1, b1, d1, w1, o1 = self.legs[i]
            c = d0[0] * d1[1] - d0[1] * d1[0]
            if abs(c) < 1e-6:
                self.turns.append((i, "straight"))
                continue
            # With north = -z and x east, d0 x d1 > 0 turns right (e.g. north (0,-1) to east (1,0)).
            kind = "right" if c > 0 else "left"
            self.turns.append((i, kind))
            r = RIGHT_RADIUS if kind == "right" else LEFT_RADIUS
            # A right turn swings out: the turn's lane lines sit 1.5 m nearer the centre line.
            t0 = o0 - 1.5 if kind == "right" else o0
            t1 = o1 - 1.5 if kind == "right" else o1
            J = b0
            # Lane lines: J + s*d0 + t0*n0 and J + t*d1 + t1*n1 meet at X.
            n0, n1 = right_of(d0), right_of(d1)
            # X = J + t0*n0 + u*d0 with its n1-component t1: dot(t0*n0 + u*d0, n1) = t1
            u = (t1 - t0 * dot(n0, n1)) / dot(d0, n1)
            X = add(J, add(mul(n0, t0), mul(d0, u)))
            T1 = sub(X, mul(d0, r))
            T2 = add(X, mul(d1, r))
            side = n0 if kind == "right" else mul(n0, -1)
            C = add(T1, mul(side, r))
            turn_geo[i] = (kind, X, T1, T2, C, r, t0, t1)
            # Straight parts end/start where the arc's approach transition begins.
            ends[i - 1] = dot(sub(T1, a0), d0)
            starts[i] = dot(sub(T2, a1), d1)
        self.turn_geo = turn_geo
        self.starts, self.ends = starts, ends
        # Where the straight parts bend: the ends of a right turn's swing and of the zones; kept as route points.
        self.breaks = []
        for i in range(n):
            if turn_geo[i] and turn_geo[i][0] == "right": self.breaks.append((i, starts[i] + 18))
            if i + 1 < n and turn_geo[i + 1] and turn_geo[i + 1][0] == "right": self.breaks.append((i, ends[i] - 18))
        for (zl, z0, z1, zo) in self.zones:
            self.breaks += [(zl, z0 - 14), (zl, z0), (zl, z1), (zl, z1 + 14)]
        for i in range(n):
            a, b, d, w, o = self.legs[i]
            s0, s1 = starts[i], ends[i]
            g_in = turn_geo[i]
            g_out = turn_geo[i + 1] if i + 1 < n else None
            s = s0
            while s <= s1 + 1e-6:
                off = o
                # Swing out for a right turn: ease from the lane to the turn's line over 18 m.
                if g_in and g_in[0] == "right":
                    k = min(1.0, (s - s0) / 18.0)
                    off = g_in[7] + (o - g_in[7]) * k
                if g_out and g_out[0] == "right":
                    k = min(1.0, (s1 - s) / 18.0)
                    off = min(off, g_out[6] + (o - g_out[6]) * k)
                for (zl, z0, z1, zo) in self.zones:
                    if zl != i: continue
                    k = max(0.0, min(1.0, (s - (z0 - 14)) / 14, ((z1 + 14) - s) / 14))
                    off = off + (zo - off) * k
                pts.append(self._lane(i, s, off))
                s += 1.0
            if g_out:
                kind, X, T1, T2, C, r, t0, t1 = g_out
                a0 = math.atan2(T1[1] - C[1], T1[0] - C[0])
                a1 = math.atan2(T2[1] - C[1], T2[0] - C[0])
                da = a1 - a0
                while da > math.pi: da -= 2 * math.pi
                while da < -math.pi: da += 2 * math.pi
                steps = max(2, int(abs(da) * r))
                keys.append((len(pts), "arc"))
                for k in range(1, steps):
                    ang = a0 + da * k / steps
                    pts.append((C[0] + r * math.cos(ang), C[1] + r * math.sin(ang)))
                keys.append((len(pts), "arc_end"))
        self.dense = pts
        self.s = [0.0]
        for p, q in zip(pts, pts[1:]): self.s.append(self.s[-1] + length(sub(q, p)))
        self.arc_marks = keys

    # -- queries --
    def length(self): return self.s[-1]

    def at(self, s):
        s = max(0, min(s, self.s[-1]))
        lo, hi = 0, len(self.s) - 1
        while hi - lo > 1:
            m = (lo + hi) // 2
            if self.s[m] <= s: lo = m
            else: hi = m
        p, q = self.dense[lo], self.dense[hi]
        seg = self.s[hi] - self.s[lo]
        t = 0 if seg < 1e-9 else (s - self.s[lo]) / seg
        return (p[0] + (q[0] - p[0]) * t, p[1] + (q[1] - p[1]) * t)

    def dir_at(self, s):
        return norm(sub(self.at(s + 0.5), self.at(s - 0.5)))

    def project(self, p):
        best, bs = 1e9, 0
        for i, q in enumerate(self.dense):
            d = length(sub(p, q))
            if d < best: best, bs = d, self.s[i]
        return bs, best

    def leg_s(self, leg, dist):
        """Route distance of a point `dist` metres along leg `leg` from its first node."""
        a, b, d, w, o = self.legs[leg]
        return self.project(self._lane(leg, dist))[0]

    def junction(self, i):
        """Route distance nearest to plan node i."""
        return self.project(self.nodes[i])[0]


# ---- the level ----
def vol(tag, p, size, heading=0.0, look="", name="", y=1.5):
    v = {"tag": tag, "at": [round(p[0], 2), y, round(p[1], 2)], "size": list(size)}
    if heading: v["heading"] = heading
    if look: v["look"] = look
    if name: v["name"] = name
    return v


def across(d, across_m, along_m, height=3):
    """Size of an axis-aligned box lying across a road that runs along d."""
    return [across_m, height, along_m] if abs(d[1]) > 0.5 else [along_m, height, across_m]


def traffic_loop(nodes, cut=4.5, guide=0.0):
    """A closed car path in the right-hand lanes round a loop of junctions (road centres).

    With a guide length, each corner also gets a point that far out along both straights: a spline
    through the corner points alone bows the long straights between them out of the lane."""
    out = []
    n = len(nodes)
    for i in range(n):
        p0, p1, p2 = nodes[i - 1], nodes[i], nodes[(i + 1) % n]
        d0, d1 = norm(sub(p1, p0)), norm(sub(p2, p1))
        o0 = lane_offset(ST[p1[1]]) if abs(d0[0]) > 0.5 else lane_offset(AV[p1[0]])
        o1 = lane_offset(ST[p1[1]]) if abs(d1[0]) > 0.5 else lane_offset(AV[p1[0]])
        n0, n1 = right_of(d0), right_of(d1)
        if abs(d0[0] * d1[1] - d0[1] * d1[0]) < 1e-6:
            continue
        u = (o1 - o0 * dot(n0, n1)) / dot(d0, n1)
        X = add(p1, add(mul(n0, o0), mul(d0, u)))
        if guide: out.append(sub(X, mul(d0, cut + guide)))
        out.append(sub(X, mul(d0, cut)))
        out.append(add(X, mul(d1, cut)))
        if guide: out.append(add(X, mul(d1, cut + guide)))
    return out


def sample_closed(points, step=1.0):
    out = []
    for i in range(len(points)):
        a, b = points[i], points[(i + 1) % len(points)]
        L = length(sub(b, a))
        k = max(1, int(L / step))
        for j in range(k):
            p = add(a, mul(sub(b, a), j / k))
            out.append((p, norm(sub(b, a)), i))
    return out


def build(plan):
    route = Route(plan["nodes"], plan.get("zones", []))
    L = route.length()
    problems = []
    triggers, resets, props, markings, obstacles = [], [], [], [], []
    cruise = plan.get("speed", 32)

    # Route points: the dense path thinned (every arc point at 15 degrees or so, straights every 30 m).
    actions = {}  # s -> action

    def add_action(s, action): actions[round(s, 2)] = action

    # Toll booth.
    booths = []
    if "toll" in plan:
        leg, dist = plan["toll"]
        s_bar = route.leg_s(leg, dist)
        d = route.dir_at(s_bar)
        B = route.at(s_bar)
        booths.append({
            "at": [round(B[0], 2), 0, round(B[1], 2)], "heading": heading_of(d), "barrier": plan["barrier"],
            "trigger": vol("toolcube", route.at(s_bar - 6), across(d, 5, 3)),
        })
        add_action(s_bar - 11, "toll")
        props.append({"prefab": "cone", "at": r3(add(route.at(s_bar - 16), mul(right_of(d), 4.2)))})
        props.append({"prefab": "cone", "at": r3(add(route.at(s_bar + 10), mul(right_of(d), 4.2)))})
        plan["_booth"] = B

    # Where the route meets the railway: one crossing.
    crossings = []
    for rx, rw in RAILS:
        for i in range(1, len(route.dense)):
            p, q = route.dense[i - 1], route.dense[i]
            if (p[0] - rx < 0) != (q[0] - rx < 0):
                s_c = route.s[i]
                d = route.dir_at(s_c)
                if abs(d[0]) < 0.99: problems.append("the route meets the railway away from a straight street")
                z_road = min(ST, key=lambda z: abs(z - p[1]))
                w = ST[z_road]
                crossings.append({
                    "at": [rx, 0, z_road], "roadHeading": heading_of(d), "roadWidth": w, "trackHalfLength": 260, "trainSpeed": 24,
                    "trigger": vol("traincube", route.at(s_c - 32), across(d, 7, 3)),
                })
                add_action(s_c - 14, "crossing")
                plan["_crossing_s"] = s_c
    if len(crossings) > 1: problems.append(f"the route meets the railway {len(crossings)} times (one crossing per level)")

    # Passenger stop.
    leg, dist = plan["stop"]
    s_stop = route.leg_s(leg, dist)
    d = route.dir_at(s_stop)
    n = right_of(d)
    P = route.at(s_stop)
    a, b, dd, w, o = route.legs[leg]
    edge = w / 2 - o  # lane centre to kerb
    shelter = add(add(P, mul(d, 2)), mul(n, edge + 2.6))
    stop = {
        "at": [round(shelter[0], 2), 0.15, round(shelter[1], 2)], "heading": wrap(heading_of(d) + 90),
        "trigger": vol("start_parking", route.at(s_stop + 5), across(d, 6, 3)),
        "walk": [r3(sub(shelter, mul(n, 0.6)), 0.15), r3(add(add(shelter, mul(d, 0.5)), mul(n, -2.0)), 0.15)],
        "passengers": plan.get("passengers", 4),
    }
    add_action(s_stop, "stop")
    props.append({"prefab": "bench", "at": r3(add(add(shelter, mul(d, 4)), mul(n, 0.9)), 0.15), "heading": wrap(heading_of(d) + 90)})
    props.append({"prefab": "tree", "at": r3(add(shelter, mul(d, -8)), 0.15)})
    props.append({"prefab": "tree", "at": r3(add(shelter, mul(d, 9)), 0.15)})

    # Arrival: the last point; its ring a few metres on.
    d_end = route.dir_at(L - 1)
    end = route.at(L)
    arrival = {"trigger": vol("arrive", add(end, mul(d_end, 6)), across(d_end, 7, 4), look="ring"), "sign": plan["sign"]}

    # Turn prompts, arrows and reset triggers at the turns.
    resets_made = 0
    wrong = []
    for (i, kind) in route.turns:
        if kind == "straight": continue
        s_j = route.junction(i)
        a0, b0, d0, w0, o0 = route.legs[i - 1]
        a1, b1, d1, w1, o1 = route.legs[i]
        s_prompt = s_j - 30
        pp = route._lane(i - 1, length(sub(b0, a0)) - 30)
        triggers.append(vol("turnleft" if kind == "left" else "turnright", pp, across(d0, 7, 3)))
        pa = route._lane(i - 1, length(sub(b0, a0)) - 16 - w1 / 2)
        triggers.append(vol("arrow", pa, [6, 3, 6], heading=heading_of(d1), look="arrow"))
        # The exits the bus is not meant to take: straight on, and the other way round.
        other = mul(right_of(d0), 1 if kind == "left" else -1)
        for e in (d0, other):
            wrong.append((i, b0, e, d1))
    # Reset triggers: up to six, straight-on exits first, spread over the turns.
    wrong.sort(key=lambda t: (0 if t[2] == route.legs[t[0] - 1][2] else 1, t[0]))
    for (i, J, e, d1) in wrong:
        if resets_made >= 6: break
        wr = ST[J[1]] if abs(e[0]) > 0.5 else AV[J[0]]
        wj = AV[J[0]] if abs(e[0]) > 0.5 else ST[J[1]]
        c = add(J, mul(e, wj / 2 + 9))
        size = across(e, wr, 2)
        # Not where the route itself goes (it may come back through this junction later).
        s_near, dist_near = route.project(c)
        if dist_near < wr / 2 + BUS_HALF_W + 3: continue
        if not on_carriageway(c): continue
        resets_made += 1
        tag = f"cube{resets_made}"
        # On the lane of the street the bus should have taken, past the turn's swing, facing along it.
        s_sp = route.leg_s(i, route.starts[i] + 24)
        sp = route.at(s_sp)
        heading = round(heading_of(route.dir_at(s_sp)), 1)
        resets.append({"name": f"sp{resets_made + 6}", "at": [round(sp[0], 2), 0, round(sp[1], 2)], "heading": heading})
        where = {(0, -1): "north", (0, 1): "south", (1, 0): "east", (-1, 0): "west"}[(round(e[0]), round(e[1]))]
        triggers.append(vol(tag, c, size, name=f"reset: went {where} at {junction_name(J)}"))

    # Scenery switches by distance along the route.
    for tag, (leg, dist) in plan.get("switches", []):
        s = route.leg_s(leg, dist)
        dd = route.dir_at(s)
        triggers.append(vol(tag, route.at(s), across(dd, 7, 3)))

    # Parked cars along the kerb and road works in the lane: the route keeps nearer the centre line there.
    for (leg, d0, d1) in plan.get("parked", []):
        a, b, dd, w, o = route.legs[leg]
        n = right_of(dd)
        x = d0
        while x <= d1:
            c = add(add(a, mul(dd, x)), mul(n, w / 2 - 1.25))
            obstacles.append(vol("", c, [1.8, 1.5, 4.2], heading=heading_of(dd), look="car", name="parked car", y=0.75))
            x += 7.5
    for (leg, d0, d1) in plan.get("works", []):
        a, b, dd, w, o = route.legs[leg]
        n = right_of(dd)
        mid = add(add(a, mul(dd, (d0 + d1) / 2)), mul(n, w / 2 - 1.6))
        obstacles.append(vol("", mid, [0.5, 0.8, d1 - d0], heading=heading_of(dd), look="cones", name="road works", y=0.4))
        for x in (d0 - 6, d0 - 3):
            props.append({"prefab": "cone", "at": r3(add(add(a, mul(dd, x)), mul(n, w / 2 - 1.6 + (d0 - x) * 0.18)))})
        triggers.append(vol("pbus", route.at(route.leg_s(leg, (d0 + d1) / 2)), across(dd, 7, d1 - d0 + 6), name="road works: mind the cones"))

    # Route points.
    keep = set()
    for idx, kind in route.arc_marks: keep.add(idx)
    for leg, dist in route.breaks:
        actions.setdefault(round(route.leg_s(leg, dist), 2), "")
    pts = []
    last_s = -1e9
    arc_ranges = []
    for k in range(0, len(route.arc_marks), 2):
        arc_ranges.append((route.arc_marks[k][0], route.arc_marks[k + 1][0]))
    in_arc = lambda i: any(a <= i <= b for a, b in arc_ranges)
    for i, p in enumerate(route.dense):
        s = route.s[i]
        want = i == 0 or i == len(route.dense) - 1 or i in keep
        if in_arc(i) and s - last_s >= 2.8: want = True
        if not in_arc(i) and s - last_s >= 30: want = True
        if want:
            pts.append((s, p))
            last_s = s
    for s, act in actions.items():
        pts.append((s, route.at(s)))
    pts.sort(key=lambda t: t[0])
    out_route = []
    prev_s = -1e9
    slow = plan.get("slow", [])
    for s, p in pts:
        if s - prev_s < 0.5: continue
        prev_s = s
        rp = {"at": [round(p[0], 2), 0, round(p[1], 2)]}
        act = actions.get(round(s, 2))
        if act: rp["action"] = act
        if abs(s - L) < 0.01: rp["action"] = "arrive"
        i_dense = min(range(len(route.s)), key=lambda j: abs(route.s[j] - s))
        sp_kmh = 15 if in_arc(i_dense) else cruise
        for (s0, s1, v) in slow_ranges(route, slow):
            if s0 <= s <= s1: sp_kmh = min(sp_kmh, v)
        rp["speed"] = sp_kmh
        out_route.append(rp)
    out_route[-1]["action"] = "arrive"
    out_route[-1]["speed"] = 12

    # Traffic loops and their holds where they meet the route.
    traffic = []
    for t in plan.get("traffic", []):
        pts_t = traffic_loop(t["loop"], guide=6.0 if t.get("kind") == "spline" else 0.0)
        holds = conflict_holds(route, pts_t, problems, t["loop"])
        entry = {"kind": t.get("kind", "agent"), "group": plan["group"], "speed": t.get("speed", 7), "cars": t.get("cars", 2),
                 "points": [[round(p[0], 2), 0, round(p[1], 2)] for p in pts_t]}
        if holds: entry["holds"] = holds
        traffic.append(entry)
        for (p, dirn, seg) in sample_closed(pts_t, 2):
            for rx, rw in RAILS:
                if abs(p[0] - rx) < rw / 2: problems.append(f"traffic loop {t['loop']} crosses the railway")
            if "_booth" in plan and length(sub(p, plan["_booth"])) < 12:
                problems.append(f"traffic loop {t['loop']} runs through the toll booth")
                break
    start_d = route.dir_at(0.5)
    start = sub(route.at(0), mul(start_d, 4))
    data = {
        "format": 1, "mode": "pick", "number": plan["number"], "title": plan["title"],
        "start": {"at": [round(start[0], 2), 0, round(start[1], 2)], "heading": heading_of(start_d)},
        "route": out_route,
        "triggers": triggers,
        "obstacles": plan.get("obstacles", []) + obstacles,
        "resetPoints": resets,
        "tollBooths": booths,
        "crossings": crossings,
        "stop": stop,
        "arrival": arrival,
        "traffic": traffic,
        "markings": markings,
        "props": props + plan.get("props", []),
    }
    for k in ("tollBooths", "crossings", "obstacles", "markings", "traffic"):
        if not data[k]: del data[k]
    problems += check(data, route, plan)
    return data, route, sorted(set(problems))


def slow_ranges(route, slow):
    out = []
    for (leg, d0, d1, v) in slow:
        out.append((route.leg_s(leg, d0), route.leg_s(leg, d1), v))
    return out


def r3(p, y=0):
    return [round(p[0], 2), y, round(p[1], 2)]


def junction_name(J):
    names_av = {a["at"]: a.get("name", "") for a in CITY["avenues"]}
    names_st = {s["at"]: s.get("name", "") for s in CITY["streets"]}
    return f"{names_av.get(J[0], J[0])} / {names_st.get(J[1], J[1])}"


def conflict_holds(route, pts_t, problems, loop):
    """A "backcube" on the car's path before each place where it crosses the route or merges into the
    bus's lane. Where the car only leaves the bus's lane, or keeps to the other lane, it needs none."""
    samples = sample_closed(pts_t, 1.0)
    n = len(samples)
    kind = []  # "shared", "clear" or "conflict" for each sample
    for p, d, seg in samples:
        s, dist = route.project(p)
        if dist > 5.0:
            kind.append("clear")
            continue
        c = dot(d, route.dir_at(s))
        if c > 0.95 and dist < 1.5: kind.append("shared")
        else: kind.append("conflict")
    holds = []
    for k in range(n):
        if kind[k] != "conflict" or kind[k - 1] == "conflict": continue
        if kind[k - 1] == "shared": continue  # leaving the bus's lane
        back = (k - 12) % n
        p, d, seg = samples[back]
        if any(length(sub(p, (h["at"][0], h["at"][2]))) < 15 for h in holds): continue
        holds.append(vol("backcube", p, across(d, 3, 2, height=2), y=1.0, name="hold: meets the bus route"))
    return holds


# ---- checks ----
def check(data, route, plan):
    problems = []
    # The bus's footprint, driven as a pure-pursuit bicycle along the route, stays on the road.
    cones = [{"at": c["at"], "size": [0.5, 0.8, 0.5]} for c in data["props"] if c["prefab"] == "cone"]
    worst, where, clear, near = footprint_worst(route, data.get("obstacles", []) + cones)
    if worst > 0.05:
        problems.append(f"the bus runs {worst:.2f} m onto a pavement near {where}")
    if clear < 0.8:
        problems.append(f"the bus passes {clear:.2f} m from an obstacle near {near}")
    # Triggers lie on a carriageway, and only the ones on the way are met by the bus.
    on_way = {"turnleft", "turnright", "arrow", "cammcube", "cityhide", "cityshow", "passing", "pbus"}
    all_trig = list(data["triggers"])
    for b in data.get("tollBooths", []): all_trig.append(b["trigger"])
    for c in data.get("crossings", []): all_trig.append(c["trigger"])
    all_trig.append(data["stop"]["trigger"])
    all_trig.append(data["arrival"]["trigger"])
    for t in all_trig:
        c = (t["at"][0], t["at"][2])
        if not on_carriageway(c): problems.append(f"{t['tag']} at {c} is off the road")
        s, dist = route.project(c)
        if t["tag"].startswith("cube") and dist < max(t["size"][0], t["size"][2]) / 2 + BUS_HALF_W + 1:
            problems.append(f"{t['tag']} at {c} is on the route")
        if t["tag"] in on_way | {"toolcube", "traincube", "start_parking"} and dist > 2.5 or t["tag"] == "arrive" and dist > 7:
            problems.append(f"{t['tag']} at {c} is {dist:.1f} m off the route")
    for r in data["resetPoints"]:
        c = (r["at"][0], r["at"][2])
        if not on_carriageway(c, 1.5): problems.append(f"{r['name']} off the road")
        for t in data["triggers"]:
            if t["tag"].startswith("cube") and length(sub(c, (t["at"][0], t["at"][2]))) < 12:
                problems.append(f"{r['name']} sits by reset trigger {t['tag']}")
    # Route points on the road; triggers in order along the route for the events that need order.
    for rp in data["route"]:
        if not on_carriageway((rp["at"][0], rp["at"][2]), 1.2): problems.append(f"route point {rp['at']} off the road")
    return problems


def footprint_worst(route, obstacles=()):
    """Simulates the bus along the route (rear-axle pure pursuit like the autopilot) and returns how far
    its outline reaches onto a block, and where."""
    L = route.length()
    d = route.dir_at(0.5)
    mid = route.at(0)
    rear = sub(mid, mul(d, REAR_AXLE))
    psi = math.atan2(d[1], d[0])
    v, dt = 4.5, 0.05
    worst, where = 0.0, None
    clear, near = 99.0, None
    obs = []
    for o in obstacles:
        h = math.radians(o.get("heading", 0))
        # the box's half extents along its own x (right) and z (back) axes in world (x, z)
        ax = (math.cos(h), -math.sin(h))
        az = (math.sin(h), math.cos(h))
        obs.append(((o["at"][0], o["at"][2]), ax, az, o["size"][0] / 2, o["size"][2] / 2))
    s_prog = 0.0
    for _ in range(int(L / v / dt) + 200):
        fwd = (math.cos(psi), math.sin(psi))
        mid = add(rear, mul(fwd, REAR_AXLE))
        # progress: local search
        best, bs = 1e9, s_prog
        for ds in range(-5, 15):
            s = s_prog + ds * 0.5
            dd = length(sub(route.at(s), mid))
            if dd < best: best, bs = dd, s
        s_prog = bs
        if s_prog >= L - 0.5: break
        look = min(14, max(5, 5 + 0.8 * v))
        tgt = route.at(s_prog + look - REAR_AXLE)
        to = sub(tgt, rear)
        ld = length(to)
        rightv = (-fwd[1], fwd[0])
        sin_a = dot(to, rightv) / ld
        kappa = 2 * sin_a / ld
        delta = math.atan(kappa * WHEELBASE)
        lock = math.radians(40)
        delta = max(-lock, min(lock, delta))
        # bicycle: heading rate = v/L * tan(delta); positive delta turns right
        psi += v / WHEELBASE * math.tan(delta) * dt
        fwd = (math.cos(psi), math.sin(psi))
        rear = add(rear, mul(fwd, v * dt))
        # outline
        rv = (-fwd[1], fwd[0])
        for along in (-BUS_HALF_L, -3, 0, 3, BUS_HALF_L):
            for side in (-BUS_HALF_W, BUS_HALF_W):
                q = add(add(mid, mul(fwd, along)), mul(rv, side))
                for (c, ax, az, hx, hz) in obs:
                    rel = sub(q, c)
                    dx = max(0.0, abs(dot(rel, ax)) - hx)
                    dz = max(0.0, abs(dot(rel, az)) - hz)
                    dd = math.hypot(dx, dz)
                    if dd < clear: clear, near = dd, (round(q[0], 1), round(q[1], 1))
                for (x0, x1, z0, z1) in BLOCKS:
                    if x0 < q[0] < x1 and z0 < q[1] < z1:
                        depth = min(q[0] - x0, x1 - q[0], q[1] - z0, z1 - q[1])
                        if depth > worst: worst, where = depth, (round(q[0], 1), round(q[1], 1))
    return worst, where, clear, near


# ---- the five routes ----
# nodes: road-centre points the bus drives through in order (start, junctions, end); legs are numbered
# from 0 between them. Positions along a leg ("leg, metres") count from the leg's first node.
MA, MR, WE, SR, HL = 0, -120, -240, 120, 240   # avenues (x)
OW, NS, MS, HS, SS = -160, -60, 0, 120, 240    # streets (z)

PLANS = [
    {
        "number": 6, "title": "Tower blocks", "sign": "Main Avenue", "barrier": "tool_ani6", "group": "motor_cars2",
        # North up Mill Road, west along High Street under the towers, north up West End (toll), east along
        # North Street (stop), south down Mill Road, east along Market Street, south down Main Avenue.
        "nodes": [(MR, 400), (MR, SS), (MR, HS), (WE, HS), (WE, MS), (WE, NS), (MR, NS), (MR, MS), (MA, MS), (MA, 92)],
        "toll": (3, 50), "stop": (5, 62),
        "switches": [("cammcube", (4, 22))],
        "traffic": [
            {"loop": [(MR, MS), (MA, MS), (MA, HS), (MR, HS)], "cars": 3},
            {"loop": [(MR, HS), (MR, SS), (WE, SS), (WE, HS)], "cars": 2, "kind": "spline", "speed": 6},
        ],
    },
    {
        "number": 7, "title": "Over the tracks", "sign": "Harbour Lane", "barrier": "tool_ani7", "group": "car2",
        # North up Mill Road out of town (city hidden), east along Orchard Way (toll), south down Main Avenue
        # (city shown), east along North Street over the railway, south, east along Market Street (stop), south.
        "nodes": [(MR, 290), (MR, SS), (MR, HS), (MR, MS), (MR, NS), (MR, OW), (MA, OW), (MA, NS), (SR, NS), (SR, MS), (HL, MS), (HL, 92)],
        "toll": (5, 62), "stop": (9, 62),
        "switches": [("cammcube", (3, 28)), ("cityhide", (4, 30)), ("cityshow", (6, 40))],
        "traffic": [
            {"loop": [(MR, MS), (MR, NS), (MA, NS), (MA, MS)], "cars": 3},
            {"loop": [(SR, MS), (HL, MS), (HL, HS), (SR, HS)], "cars": 3, "kind": "spline", "speed": 6},
        ],
    },
    {
        "number": 8, "title": "Night freight", "sign": "Park Gate", "barrier": "tool_ani8", "group": "car2",
        # From the south up Harbour Lane in the dark (toll), west along North Street, north up Station Road,
        # west along Orchard Way over the railway by the signal box, south down Main Avenue into the lit city,
        # west along Market Street (stop), south down Mill Road past the park.
        "nodes": [(HL, 330), (HL, SS), (HL, HS), (HL, MS), (HL, NS), (SR, NS), (SR, OW), (MA, OW), (MA, NS), (MA, MS), (MR, MS), (MR, HS), (MR, 200)],
        "toll": (1, 60), "stop": (9, 60),
        "switches": [("cammcube", (5, 30)), ("cityshow", (7, 50))],
        "traffic": [
            {"loop": [(HL, MS), (HL, NS), (SR, NS), (SR, MS)], "cars": 3},
            {"loop": [(MR, MS), (MA, MS), (MA, HS), (MR, HS)], "cars": 3, "kind": "spline", "speed": 6},
        ],
    },
    {
        "number": 9, "title": "Round the park", "sign": "West End", "barrier": "tool_ani9", "group": "car2",
        # In from the east along South Street (toll outside town), over the railway, north up Mill Road by the
        # park (stop), east along Market Street, north up Main Avenue out of town, west along Orchard Way (city
        # hidden), south down West End (city shown).
        "nodes": [(380, SS), (HL, SS), (SR, SS), (MA, SS), (MR, SS), (MR, HS), (MR, MS), (MA, MS), (MA, NS), (MA, OW), (MR, OW), (WE, OW), (WE, NS), (WE, MS), (WE, 92)],
        "toll": (0, 45), "stop": (4, 52),
        "parked": [(13, 34, 66)], "zones": [(13, 30, 70, 2.3)], "slow": [(13, 20, 80, 22)],
        "switches": [("cammcube", (7, 25)), ("cityhide", (9, 50)), ("cityshow", (11, 62))],
        "traffic": [
            {"loop": [(MR, MS), (MA, MS), (MA, HS), (MR, HS)], "cars": 3},
            {"loop": [(HL, SS), (SR, SS), (SR, HS), (HL, HS)], "cars": 3, "kind": "spline", "speed": 6},
            {"loop": [(WE, MS), (MR, MS), (MR, HS), (WE, HS)], "cars": 2},
        ],
    },
    {
        "number": 10, "title": "Rush hour", "sign": "South Street", "group": "car2",
        # The long way round at rush hour, no toll on this line: in along Market Street from the east past
        # parked cars, a tight loop round the harbour block, north up Station Road, west along North Street
        # over the railway, a loop out of town by Orchard Way, south down Mill Road (stop, then road works),
        # west along High Street, south down West End between parked cars, east along South Street.
        "nodes": [(500, MS), (HL, MS), (HL, HS), (SR, HS), (SR, MS), (SR, NS), (MA, NS), (MA, OW), (MR, OW), (MR, NS), (MR, MS),
                  (MR, HS), (WE, HS), (WE, SS), (-40, SS)],
        "stop": (10, 35),
        "speed": 30,
        "parked": [(0, 125, 195), (2, 34, 82), (12, 38, 76)],
        "works": [(10, 72, 94)],
        "zones": [(0, 118, 202, 2.3), (2, 30, 86, 2.6), (10, 68, 98, 2.2), (12, 34, 80, 2.3)],
        "slow": [(0, 110, 210, 22), (2, 20, 95, 20), (10, 60, 105, 15), (12, 25, 90, 20)],
        "switches": [("cityshow", (5, 75)), ("cammcube", (6, 20))],
        "traffic": [
            {"loop": [(HL, MS), (HL, HS), (SR, HS), (SR, MS)], "cars": 4},
            {"loop": [(MA, NS), (MR, NS), (MR, MS), (MA, MS)], "cars": 3, "kind": "spline", "speed": 6},
            {"loop": [(MR, HS), (MR, SS), (WE, SS), (WE, HS)], "cars": 3},
            {"loop": [(MR, MS), (MA, MS), (MA, HS), (MR, HS)], "cars": 4, "kind": "spline", "speed": 6.5},
            {"loop": [(WE, MS), (MR, MS), (MR, HS), (WE, HS)], "cars": 3},
        ],
    },
]


def main():
    check_only = "--check" in sys.argv
    ok = True
    for plan in PLANS:
        data, route, problems = build(plan)
        name = f"pick{plan['number']}.json"
        turns = [k for _, k in route.turns if k != "straight"]
        print(f"{name}: {route.length():.0f} m, {len(turns)} turns ({' '.join(t[0].upper() for t in turns)}), "
              f"{len(data['triggers'])} triggers, {len(data.get('traffic', []))} traffic loops, "
              f"{sum(len(t.get('holds', [])) for t in data.get('traffic', []))} holds, crossing: {'yes' if data.get('crossings') else 'no'}")
        fw = footprint_worst(route, data.get("obstacles", []))
        print(f"   footprint: {fw[0]:.2f} m onto a pavement at worst, {fw[2]:.2f} m from the nearest obstacle; holds at " + ", ".join(
            f"({h['at'][0]:.0f},{h['at'][2]:.0f})" for t in data.get("traffic", []) for h in t.get("holds", [])))
        for p in problems:
            print("   problem:", p)
            ok = False
        if not check_only:
            with open(os.path.join(LEVELS, name), "w") as f:
                json.dump(data, f, indent=2)
                f.write("\n")
    return 0 if ok else 1


if __name__ == "__main__":
    sys.exit(main())

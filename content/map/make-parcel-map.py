#!/usr/bin/env python3
"""Draws the parcel map picture (ParcelMap.png) from the main world's scene data, seen from above, north up.

Run from this folder after the world changes: python3 make-parcel-map.py
The picture covers Map.json's WorldMapSize around the plaza; keep CenterOffset in step with it.
"""
import json, math, struct, zlib

SIZE_M = 360.0            # metres covered, east-west and north-south
PX = 1200                 # picture size in pixels
CENTRE = (163.0, 74.0)    # world x, z at the picture's centre (the plaza)
K = PX / SIZE_M

scene = json.load(open('../scenes/VR_Main_Scene_PUN.json'))
shows = json.load(open('../world/Shows.json'))
lifts = json.load(open('../world/Elevators.json'))

img = bytearray(b'\x6a\x9a\x55' * PX * PX)

def rgb(h):
    h = h.lstrip('#')[:6]
    return bytes(int(h[i:i + 2], 16) for i in (0, 2, 4))

def to_px(x, z):
    return (x - CENTRE[0]) * K + PX / 2, PX / 2 - (z - CENTRE[1]) * K

def rect(x, z, w, d, colour, yaw=0.0):
    c = rgb(colour)
    if abs(yaw) % 180 == 90:
        w, d = d, w
    if abs(yaw) % 90 not in (0, 0.0):
        poly(x, z, w, d, yaw, c)
        return
    x0, y0 = to_px(x - w / 2, z + d / 2)
    x1, y1 = to_px(x + w / 2, z - d / 2)
    x0, y0, x1, y1 = max(0, int(round(x0))), max(0, int(round(y0))), min(PX, int(round(x1))), min(PX, int(round(y1)))
    if x1 <= x0 or y1 <= y0:
        return
    row = c * (x1 - x0)
    for y in range(y0, y1):
        img[(y * PX + x0) * 3:(y * PX + x1) * 3] = row

def poly(x, z, w, d, yaw, c):
    a = math.radians(yaw)
    r = math.hypot(w, d) / 2
    cx, cy = to_px(x, z)
    for py in range(max(0, int(cy - r * K)), min(PX, int(cy + r * K) + 1)):
        for px in range(max(0, int(cx - r * K)), min(PX, int(cx + r * K) + 1)):
            wx = (px - PX / 2) / K + CENTRE[0] - x
            wz = (PX / 2 - py) / K + CENTRE[1] - z
            lx = wx * math.cos(a) - wz * math.sin(a)
            lz = wx * math.sin(a) + wz * math.cos(a)
            if abs(lx) <= w / 2 and abs(lz) <= d / 2:
                img[(py * PX + px) * 3:(py * PX + px) * 3 + 3] = c

def disc(x, z, radius, colour):
    c = rgb(colour)
    cx, cy = to_px(x, z)
    r = radius * K
    for py in range(max(0, int(cy - r)), min(PX, int(cy + r) + 1)):
        half = r * r - (py + 0.5 - cy) ** 2
        if half <= 0:
            continue
        half = math.sqrt(half)
        x0, x1 = max(0, int(round(cx - half))), min(PX, int(round(cx + half)))
        if x1 > x0:
            img[(py * PX + x0) * 3:(py * PX + x1) * 3] = c * (x1 - x0)

# Parcels: 20 m lots drawn as a faint grid over the land.
line = rgb('#5E8C4B')
for i in range(0, int(SIZE_M) + 1, 20):
    p = min(PX - 1, int(i * K))
    for t in range(PX):
        img[(p * PX + t) * 3:(p * PX + t) * 3 + 3] = line
        img[(t * PX + p) * 3:(t * PX + p) * 3 + 3] = line

for o in scene['Objects']:
    name, shape = o.get('Name', ''), o.get('Shape')
    pos, scale = o.get('Position', [0, 0, 0]), o.get('Scale', [1, 1, 1])
    yaw = (o.get('Rotation') or [0, 0, 0])[1]
    if name in ('Ground', 'Under The World') or name.startswith('Hill') or 'Sign' in name or shape == 'Text':
        continue
    if 'Prefab' in o:
        parts = scene['Prefabs'].get(o['Prefab'], [])
        body = next((p for p in parts if p['Name'] == 'Roof'), None)
        if body is not None and not o.get('Ring') and not o.get('Repeat'):
            rect(pos[0], pos[2], body['Scale'][0], body['Scale'][2], body['Color'], yaw)
        elif o['Prefab'] in ('Tree', 'Pine'):
            if not o.get('Ring'):
                disc(pos[0], pos[2], 1.8, '#3F7A35')
            else:
                ring = o['Ring']
                for n in range(ring['Count']):
                    a = math.radians(ring.get('StartAngle', 0) + n * 360 / ring['Count'])
                    disc(pos[0] + math.sin(a) * ring['Radius'], pos[2] + math.cos(a) * ring['Radius'], 1.8, '#3F7A35')
        continue
    colour = o.get('Color')
    if not colour or o.get('Ring') or o.get('Repeat'):
        continue
    if shape == 'Cylinder':
        disc(pos[0], pos[2], scale[0] / 2, colour)
    elif shape == 'Cube' and scale[0] * scale[2] >= 4:
        rect(pos[0], pos[2], scale[0], scale[2], colour, yaw)
    elif o.get('Checker'):
        ch = o['Checker']
        rect(pos[0], pos[2], ch['Columns'] * ch['TileSize'], ch['Rows'] * ch['TileSize'], ch['Colors'][0])

for place in [shows.get('Concert'), shows.get('Planetarium')]:
    if place:
        rect(place['Position'][0], place['Position'][2], 16, 12, '#4B4F63', place.get('Yaw', 0))
for column in shows.get('Columns', []):
    disc(column['Position'][0], column['Position'][2], 2, column.get('Color', '#999999'))
for lift in lifts.get('Elevators', []):
    rect(lift['Position'][0], lift['Position'][2], 6, 6, '#7A8796')

def chunk(kind, data):
    return struct.pack('>I', len(data)) + kind + data + struct.pack('>I', zlib.crc32(kind + data) & 0xffffffff)

raw = b''.join(b'\x00' + bytes(img[y * PX * 3:(y + 1) * PX * 3]) for y in range(PX))
png = b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', PX, PX, 8, 2, 0, 0, 0)) \
    + chunk(b'IDAT', zlib.compress(raw, 9)) + chunk(b'IEND', b'')
open('ParcelMap.png', 'wb').write(png)
print('ParcelMap.png', PX, 'x', PX, len(png), 'bytes')

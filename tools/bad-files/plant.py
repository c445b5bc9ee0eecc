# Puts one bad file into a data folder: python3 plant.py DATA_DIR FILE KIND (see run.sh for the kinds).
import os, sys, random
d, f, kind = sys.argv[1], sys.argv[2], sys.argv[3]
p = os.path.join(d, f)
good = {"preferences.json": '{"coins": 500, "selectedSprite": "frog"}',
        "device-id": "0123456789abcdef0123456789abcdef\n",
        "leaderboard.json": '{"version": 1, "lastSequence": 1, "leaderboards": {"19334": [{"member": "amy", "score": 42, "sequence": 1}]}}',
        "ringlet.json": '{"androidGameId": "5123456", "adsTestMode": false}'}[f]
js = f != "device-id"
def rep(s, pairs):
    for a, b in pairs: s = s.replace(a, b)
    return s
if kind == "surrogate":
    b = rep(good, [('"frog"', '"\\ud800"'), ('"amy"', '"\\ud800"'), ('"5123456"', '"\\ud800"')]).encode() if js else b"\xed\xa0\x80" + good[1:].encode()
elif kind == "utf8":
    b = rep(good, [('"frog"', '"fr\xc3(g"'), ('"amy"', '"a\xffy"'), ('"5123456"', '"51\xfe"')]).encode("latin1") if js else b"\xff\xfe" + good[2:].encode()
elif kind == "bom": b = b"\xef\xbb\xbf" + good.encode()
elif kind == "binary": random.seed(1); b = bytes(random.randrange(256) for _ in range(700))
elif kind == "truncated": b = (good[:len(good)//2] if js else good[:4]).encode()
elif kind == "nested": b = rep(good, [('"frog"', '{"a": {"b": 1}}'), ('42', '{"a": 1}'), ('"5123456"', '{"a": 1}')]).encode() if js else b'{"id": {"x": 1}}'
elif kind == "floats": b = rep(good, [('500', '500.5'), ('42', '42.5'), ('"5123456"', '5123456.5')]).encode() if js else b"1.5e3"
if kind == "huge":
    with open(p, "wb") as h: h.truncate(3 << 30)
elif kind == "folder": os.makedirs(os.path.join(p, "inside"))
elif kind == "dangling": os.symlink(p + ".gone", p)
elif kind == "linkdir": os.makedirs(p + ".real"); os.symlink(p + ".real", p)
elif kind == "device": os.symlink("/dev/zero", p)
elif kind == "fifo": os.mkfifo(p)
elif kind == "loop": os.symlink(p + ".o", p); os.symlink(p, p + ".o")
else: open(p, "wb").write(b)

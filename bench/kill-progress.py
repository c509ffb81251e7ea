#!/usr/bin/env python3
"""Kills the headless autopilot game at random moments, over and over, and measures what each kill cost.

    python3 bench/kill-progress.py [--kills 500] [--chains 4] [--seed 1] [--dll PATH] [--out FILE]

Method
------
A chain is one saved game that a sequence of runs plays on. Each run is the headless autopilot game
(`--headless --skip-intro --autoplay --seed S`, no end) started on the chain's store and killed with
SIGKILL at a random moment; the next run starts on whatever that kill left. `--chains C` plays C such
chains side by side, each on its own store and with its own seed (S, S+1, ...), the kills shared out
between them, so that 500 kills fit in well under half an hour on a 15-core machine. The kill moment
is drawn in game time: one run in ten (`--startup-share`) is killed somewhere in the start-up itself
(opening the save, loading the days: a moment drawn over the start-up's wall time, measured first),
the others once the run's recording shows its first frame of play and then after a game time drawn uniformly from 0.2 to 1.8 times a mean chosen so that
each chain's runs add up to about 1.6 uninterrupted games (`--min-game`/`--max-game` set it by hand),
turned into wall time with the chain's pace so far (game seconds per wall second).
The chain's first run starts on a store made by `--new-game --frames 0`.

After every kill:
- the store is damaged if `clearfield save export` fails on it, if SQLite's `integrity_check` on a
  read-only copy of the file and its -wal is not "ok", or if a later run moved it aside as corrupt;
- progress went back if a value the save only ever moves one way moved the other: the day index, each
  once-set flag (cleared, opened, focusClean, the area records, bridges, pads, tutorials, finished sites
  and parts), the upgrade counters, the vehicle's level and the first tutorial's step, each site's
  (complete, part, blocks standing in the part), each group's remaining count, the money paid into a
  pad not yet bought and each day's painted share as the game reads it back. The gate after the last
  day wipes the save and begins a new game: that step is the chain's ending, not a step back.

The game time lost to each kill is measured by replay. Before each run the script copies the store,
and each run writes `--record FILE` (flushed line by line, and the autopilot's driving is in it). The
game is deterministic (same store, seed and input, same run), so a replay of the autopilot from that
copy with the same seed for `--frames f` reaches the state the killed run had after frame f; the
replay's own recording is checked against the killed one, line by line, as proof. F, the kill's last
known frame, is the frame of the killed run's last recorded line. Because a replay that ends
normally also writes what the game saves on the way out, a replay's store is compared with the
killed store in two parts:
- the per-frame part (every key but the paint masks and the grass tufts): the latest frame f_s whose
  replay holds exactly the killed store's values. It is searched a few frames back from F; if none
  matches, the run went on past its last recorded line (the vehicle held still, as in a camera
  sequence, records nothing) and it is searched forward in doubling steps, then to the last matching
  frame; then the rest of the way back;
- the ground, as the game reads it back: each day's painted share (the state dump's, to five places,
  finer than one cell of a mask) of the game loaded from the killed store for a few idle frames, its
  paint journals replayed, against the replay's own dump; and the tufts, from the stored field with
  its journal replayed as the game replays it. Each mask and the grass are written on their own
  clocks, so each is matched on its own, back from f_s, and f_g is the oldest of those frames.
The kill's frames lost are max(F, f_s) - min(f_s, f_g): how far behind the last frame the killed run
is known to have played the store lies. A run's game time is max(F, f_s) frames: exact, except for
frames run after the last line that changed nothing stored, which no one can see.

The chain reaches the ending in the run whose replay reports a finished game (the state dump's
`finishedGames`); the chain's game time to the ending is the sum of the game time of its earlier runs
plus the moment of the ending in that run, set against the `finishedGames` time of one uninterrupted
run of the same seed (`--new-game --seconds 6000`). Goal: at most 1.3 times.

The run is bounded: progress is printed every 15 s, and past `--max-minutes` no new kill starts and
replays still waiting are skipped (and counted). The exit code is 0 when no store was damaged, progress
never went back, every replay matched and every chain reached the ending within 1.3 times.
"""
import argparse, json, os, random, re, shutil, signal, sqlite3, statistics, struct, subprocess, sys, tempfile, threading, time
from concurrent.futures import ThreadPoolExecutor

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
GROUND = re.compile(r'^(paint.+|grassCount|grassCountJournal|[XZ]\d+)$')

# Keys the save only ever moves one way within a game.
FLAGS = [re.compile(p) for p in (r'^(cleared|opened|focusClean).+', r'^Day\d\d(Cleared|Opened)$', r'^(tut|tut2|treeTut|keyTut|keyTut2)$',
                                 r'^\d+Day\d\d(\d*|Complete)$')]
RISING = [re.compile(p) for p in (r'^dayIndex$', r'^Level$', r'^index(Width|Height|Speed|Capacity)$', r'^tutIndex$')]
FALLING = [re.compile(r'^Day\d\d-?\d+$')]   # a group's remaining count: under its day's name and its x
SITE = re.compile(r'^(\d+Day\d\d)(Complete|currentBuildPartIndex|placedBlocks)$')
PAID = re.compile(r'^paid(.+)$')             # money paid into a pad, under the pad's x and y as in its "opened" key


LIVE = set()   # runs that have no end of their own: killed if the script itself is stopped


def stop_live(*_):
    for p in list(LIVE):
        try: p.kill()
        except OSError: pass
    # At once: the replay threads would otherwise go on starting replays.
    os._exit(1)


def log(*a):
    print(*a, flush=True)


def run(cmd, timeout=600, **kw):
    return subprocess.run(cmd, capture_output=True, text=True, timeout=timeout, **kw)


def store_files(path):
    return [path + s for s in ('', '-wal') if os.path.exists(path + s)]


def copy_store(src, dst):
    """Copies a store that no process has open: the file and what its -wal holds."""
    for s in ('', '-wal', '-shm', '.lock'):
        if os.path.exists(dst + s): os.remove(dst + s)
    for f in store_files(src): shutil.copyfile(f, dst + f[len(src):])


def read_kv(path):
    """The store's rows, {key: (kind, value)}, read through SQLite read-only on a copy."""
    d = tempfile.mkdtemp(prefix='kv-', dir=os.path.dirname(path))
    try:
        c = os.path.join(d, 's.db'); copy_store(path, c)
        con = sqlite3.connect(f'file:{c}?mode=ro', uri=True)
        try:
            rows = {k: (kind, v) for k, kind, v in con.execute('SELECT key, kind, value FROM kv')}
        finally:
            con.close()
        return rows
    finally:
        shutil.rmtree(d, ignore_errors=True)


def integrity(path):
    d = tempfile.mkdtemp(prefix='ic-', dir=os.path.dirname(path))
    try:
        c = os.path.join(d, 's.db'); copy_store(path, c)
        con = sqlite3.connect(f'file:{c}?mode=ro', uri=True)
        try:
            r = [row[0] for row in con.execute('PRAGMA integrity_check')]
        finally:
            con.close()
        return 'ok' if r == ['ok'] else '; '.join(map(str, r[:3]))
    except sqlite3.Error as e:
        return f'sqlite: {e}'
    finally:
        shutil.rmtree(d, ignore_errors=True)


def fnv(data):
    h = 2166136261
    for b in data: h = ((h ^ b) * 16777619) & 0xFFFFFFFF
    return h


def grass(kv):
    """The tufts the game replants from a store, in its order: the field as last stored whole, and the
    journal of what happened to it since replayed over it as the game replays it."""
    n = kv.get('grassCount', (1, 0))[1]
    n = min(max(n, 0), 1500) if isinstance(n, int) else 0
    tufts = [(kv.get(f'X{i}', (2, 0.0))[1], kv.get(f'Z{i}', (2, 0.0))[1]) for i in range(n)]
    kind, j = kv.get('grassCountJournal', (4, b''))
    if kind != 4 or len(j) < 5 or j[:4] != b'CFGJ': return tuple(tufts)
    for o in range(5, len(j) - 19, 20):
        e = j[o:o + 20]
        op, index = e[0], struct.unpack_from('<i', e, 4)[0]
        x, z = struct.unpack_from('<ff', e, 8)
        if struct.unpack_from('<I', e, 16)[0] != fnv(e[:16]) or e[1:4] != b'\0\0\0': continue
        if op == 1 and index >= 0 and all(v == v and abs(v) <= 100000 for v in (x, z)):
            if index >= len(tufts): tufts.append((x, z))
            else: tufts[index] = (x, z)
        elif op == 2 and index >= 0:
            at = index if index < len(tufts) and tufts[index] == (x, z) else (tufts.index((x, z)) if (x, z) in tufts else -1)
            if at >= 0: del tufts[at]
        elif op == 3 and index == 0:
            tufts.clear()
    return tuple(tufts)


def split(kv):
    """The per-frame part of a store, and the tufts it gives back."""
    return {k: v for k, v in kv.items() if not GROUND.match(k)}, grass(kv)


def progress(kv):
    """What the save shows as one-way progress."""
    ints = {k: v for k, (kind, v) in kv.items() if kind == 1 and isinstance(v, int)}
    flags = set(k for k, v in ints.items() if v == 1 and any(p.match(k) for p in FLAGS) and not any(p.match(k) for p in RISING + FALLING))
    rising = {k: v for k, v in ints.items() if any(p.match(k) for p in RISING)}
    falling = {k: v for k, v in ints.items() if any(p.match(k) for p in FALLING)}
    # A site: complete, else its part and the blocks standing in it, in that order.
    sites = {}
    for k in kv:
        m = SITE.match(k)
        if m:
            p = m.group(1)
            sites[p] = (1, 0, 0) if ints.get(p + 'Complete') == 1 else (0, ints.get(p + 'currentBuildPartIndex', 0), ints.get(p + 'placedBlocks', 0))
    paid = {m.group(1): v for k, (kind, v) in kv.items() if (m := PAID.match(k)) and kind == 2}
    # Each day's painted share is added when the kill is replayed: the game reads it, journal and all.
    return {'flags': flags, 'rising': rising, 'falling': falling, 'sites': sites, 'paid': paid, 'paint': {}}


def went_back(p0, p1):
    why = [f'{k} lost' for k in sorted(p0['flags'] - p1['flags'])]
    # The first tutorial's step is dropped once the tutorial is done.
    why += [f'{k} {v} -> {p1["rising"].get(k, 0)}' for k, v in sorted(p0['rising'].items())
            if p1['rising'].get(k, 0) < v and not (k == 'tutIndex' and k not in p1['rising'] and 'tut' in p1['flags'])]
    # A day's groups stop being saved once it is cleared; only a count that rose is a step back.
    why += [f'{k} {v} -> {p1["falling"][k]}' for k, v in sorted(p0['falling'].items()) if k in p1['falling'] and p1['falling'][k] > v]
    why += [f'site {k} (complete, part, blocks) {v} -> {p1["sites"].get(k)}' for k, v in sorted(p0['sites'].items()) if p1['sites'].get(k, (0, 0, 0)) < v]
    # Money paid into a pad goes only when the pad is bought.
    why += [f'paid{k} {v} -> {p1["paid"].get(k)}' for k, v in sorted(p0['paid'].items())
            if ('opened' + k) not in p1['flags'] and p1['paid'].get(k, -1.0) < v]
    why += [f'{k} painted share {v} -> {p1["paint"][k]}' for k, v in sorted(p0['paint'].items()) if k in p1['paint'] and p1['paint'][k] < v]
    return why


def rec_lines(path):
    """The recording's commands as (frame, line); a last line the kill cut short is left out."""
    out = []
    try:
        text = open(path, encoding='utf-8', errors='replace').read()
    except OSError:
        return out
    lines = text.split('\n')
    for l in lines[:-1]:      # whatever follows the last newline was cut short
        if not l or l.startswith('#'): continue
        try:
            out.append((round(float(l.split()[0]) * 60), l))
        except ValueError:
            pass
    return out


class Bench:
    def __init__(self, a, dll, tmp):
        self.a, self.dll, self.tmp = a, dll, tmp
        self.base = ['dotnet', dll, '--headless', '--skip-intro', '--autoplay']
        self.idle = ['dotnet', dll, '--headless', '--skip-intro', '--frames', str(a.settle)]
        self.lock = threading.Lock()
        self.kills = []           # one record per kill, in the order they happened
        self.pool = ThreadPoolExecutor(max_workers=a.workers)
        self.futures = []
        self.t0 = time.monotonic()
        self.stop_kills = self.t0 + 60 * a.max_minutes * 0.7
        self.stop_all = self.t0 + 60 * a.max_minutes
        self.replays = 0
        self.skipped = 0

    # ---- calibration -------------------------------------------------------------------------

    def reference(self, seed):
        d = os.path.join(self.tmp, f'ref{seed}')
        os.makedirs(d)
        t = time.monotonic()
        p = run(self.base + ['--new-game', '--seed', str(seed), '--seconds', '6000', '--store', d + '/r.db', '--dump-state', d + '/r.json'])
        wall = time.monotonic() - t
        dump = json.load(open(d + '/r.json')) if os.path.exists(d + '/r.json') else {}
        fin = dump.get('finishedGames') or []
        return {'seed': seed, 'seconds': fin[0]['seconds'] if fin else None, 'wall': wall, 'exit': p.returncode,
                'dayIndex': dump.get('dayIndex')}

    def startup(self):
        """Wall time from the start of a run to its first recorded frame of play, and the pace of the play that follows."""
        walls, paces = [], []
        for i in range(3):
            s, r = os.path.join(self.tmp, f'start{i}.db'), os.path.join(self.tmp, f'start{i}.rec')
            run(self.base + ['--new-game', '--frames', '0', '--store', s])
            t = time.monotonic()
            p = subprocess.Popen(self.base + ['--seconds', '1000000', '--store', s, '--record', r], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
            LIVE.add(p)
            while time.monotonic() - t < 30 and not rec_lines(r) and p.poll() is None: time.sleep(0.002)
            walls.append(time.monotonic() - t)
            first = rec_lines(r)[0][0] if rec_lines(r) else 0
            time.sleep(0.3)
            p.kill(); p.wait(); LIVE.discard(p)
            last = rec_lines(r)[-1][0] if rec_lines(r) else 0
            paces.append((last - first) / 60 / 0.3)
        return statistics.median(walls), max(statistics.median(paces), 1.0)

    # ---- one chain ---------------------------------------------------------------------------

    def chain(self, c, seed, kills, rng, mean_game, pace, start_wall):
        d = os.path.join(self.tmp, f'chain{c}')
        os.makedirs(d)
        store = os.path.join(d, 'k.db')
        run(self.base + ['--new-game', '--seed', str(seed), '--frames', '0', '--store', store])
        lo, hi = (self.a.min_game, self.a.max_game) if self.a.min_game is not None else (0.2 * mean_game, 1.8 * mean_game)
        for i in range(kills):
            if time.monotonic() > self.stop_kills:
                log(f'chain {c}: time is up after {i} kills'); break
            k = {'chain': c, 'seed': seed, 'run': i + 1, 'dir': os.path.join(d, f'r{i + 1:04d}')}
            os.makedirs(k['dir'])
            before, killed = k['dir'] + '/before.db', k['dir'] + '/killed.db'
            copy_store(store, before)
            aside = set(f for f in os.listdir(d) if '.corrupt-' in f)
            # A start-up kill lands somewhere before play begins; any other waits for the run's first recorded
            # frame (a busy machine stretches the start-up) and then for the game time drawn, at the pace seen so far.
            if rng.random() < self.a.startup_share:
                k['aim'] = 'start-up'; wait = rng.uniform(0.0, start_wall)
            else:
                g = rng.uniform(lo, hi); k['aim'] = round(g, 1); wait = g / pace
            rec = k['dir'] + '/run.rec'
            with open(k['dir'] + '/run.log', 'w') as out, open(k['dir'] + '/run.err', 'w') as err:
                p = subprocess.Popen(self.base + ['--seed', str(seed), '--seconds', '1000000', '--store', store, '--verbose',
                                                  '--record', rec], stdout=out, stderr=err)
                LIVE.add(p)
                t = time.monotonic()
                if k['aim'] != 'start-up':
                    while p.poll() is None and not rec_lines(rec) and time.monotonic() - t < 60: time.sleep(0.002)
                t_play = time.monotonic()
                try:
                    p.wait(timeout=wait)
                    k['exited'] = p.returncode           # it ended by itself before the kill
                except subprocess.TimeoutExpired:
                    p.send_signal(signal.SIGKILL); p.wait()
                LIVE.discard(p)
                k['wall'] = time.monotonic() - t
                k['wallPlaying'] = time.monotonic() - t_play
            err_text = open(k['dir'] + '/run.err', errors='replace').read()
            if 'Unhandled exception' in err_text or 'exited' in k:
                k['stderr'] = err_text.strip()[-300:]
            new_aside = sorted(set(f for f in os.listdir(d) if '.corrupt-' in f) - aside)
            if new_aside: k['movedAside'] = new_aside
            ex = run(['dotnet', self.dll, 'save', 'export', '--store', store])
            if ex.returncode != 0:
                k['exportFailed'] = (ex.stderr or ex.stdout).strip()[-300:]
            k['integrity'] = integrity(store)
            copy_store(store, killed)
            try:
                kv = read_kv(killed)
                k['progress'] = progress(kv)
                k['dayIndex'] = kv.get('dayIndex', (1, 0))[1]
            except sqlite3.Error as e:
                k['readFailed'] = str(e)
            recs = rec_lines(k['dir'] + '/run.rec')
            F = recs[-1][0] if recs else 0
            if F > 0 and k['aim'] != 'start-up' and k['wallPlaying'] > 0.02:
                pace = 0.8 * pace + 0.2 * (F / 60) / k['wallPlaying']
            with self.lock:
                self.kills.append(k)
                self.futures.append(self.pool.submit(self.measure, k))
        return c

    # ---- replay ------------------------------------------------------------------------------

    def replay(self, k, f, record=False):
        """The killed run replayed from its starting store for f frames: (state, store, dump, recording)."""
        cache = k.setdefault('_cache', {})
        if f in cache and (not record or cache[f][3] is not None): return cache[f]
        r = os.path.join(k['dir'], f'replay{f}.db'); dj = r + '.json'; rr = r + '.rec'
        copy_store(k['dir'] + '/before.db', r)
        cmd = self.base + ['--seed', str(k['seed']), '--frames', str(f), '--store', r, '--dump-state', dj] + (['--record', rr] if record else [])
        p = run(cmd)
        with self.lock: self.replays += 1
        if p.returncode not in (0, 1):
            raise RuntimeError(f'replay to frame {f} exited {p.returncode}: {p.stderr.strip()[-200:]}')
        state, tufts = split(read_kv(r))
        dump = json.load(open(dj)) if os.path.exists(dj) else {}
        dump = {'paint': dump.get('paint') or {}, 'tufts': tufts, 'finishedGames': dump.get('finishedGames') or [], 'dayIndex': dump.get('dayIndex'),
                'cameraSequence': dump.get('cameraSequence'), 'autopilot': (dump.get('autopilot') or {}).get('activity')}
        lines = [l for fr, l in rec_lines(rr)] if record else None
        for x in ('', '-wal', '-shm', '.lock', '.json', '.rec'):
            if os.path.exists(r + x): os.remove(r + x)
        cache[f] = (state, None, dump, lines)
        return cache[f]

    def ground(self, k, f):
        """The ground the game held after frame f: each day's painted share (the state dump's, to five
        places: a cell of the mask) and the tufts stored at the run's end. In the first frames, before
        the days are loaded, the paint is the starting store's."""
        d = self.replay(k, f)[2]
        paint = d['paint'] or (self.ground_back(k, 'before.db') if f < self.a.settle else {})
        return dict({p: v for p, v in paint.items() if p != 'grass'}, grass=d['tufts'])

    def ground_back(self, k, name='killed.db'):
        """The ground a store comes back with: the painted shares of the game loaded from it (its
        journals replayed), and its tufts."""
        cache = k.setdefault('_cache', {})
        if name in cache: return cache[name]
        n = k['dir'] + '/settled.db'; dj = n + '.json'
        copy_store(k['dir'] + '/' + name, n)
        p = run(self.idle + ['--seed', str(k['seed']), '--store', n, '--dump-state', dj])
        with self.lock: self.replays += 1
        if p.returncode not in (0, 1) or not os.path.exists(dj):
            raise RuntimeError(f'loading {name} exited {p.returncode}: {p.stderr.strip()[-200:]}')
        cache[name] = dict(json.load(open(dj)).get('paint') or {}, grass=grass(read_kv(k['dir'] + '/' + name)))
        return cache[name]

    def measure(self, k):
        try:
            if time.monotonic() > self.stop_all:
                with self.lock: self.skipped += 1
                k['unmeasured'] = 'time was up'; return
            self._measure(k)
        except Exception as e:      # one kill that cannot be replayed must not stop the rest
            k['unmeasured'] = f'{type(e).__name__}: {e}'
        finally:
            k.pop('_cache', None)
            if not self.a.keep: shutil.rmtree(k['dir'], ignore_errors=True)

    def _measure(self, k):
        a = self.a
        recs = rec_lines(k['dir'] + '/run.rec')
        F = recs[-1][0] if recs else 0
        k['F'] = F
        want_state = split(read_kv(k['dir'] + '/killed.db'))[0]
        want_ground = self.ground_back(k)
        # The paint the game comes back to, journal and all, is what the step-back check compares.
        if 'progress' in k: k['progress']['paint'] = {p: v for p, v in want_ground.items() if p != 'grass' and isinstance(v, (int, float))}
        st = lambda f: self.replay(k, f)[0] == want_state
        # The replay's recording up to F must be the killed run's, line for line.
        lines = self.replay(k, F, record=True)[3]
        killed_lines = [l for fr, l in recs]
        if lines[:len(killed_lines)] != killed_lines:
            n = next((i for i, (x, y) in enumerate(zip(lines, killed_lines)) if x != y), min(len(lines), len(killed_lines)))
            k['diverged'] = f'line {n + 1} of {len(killed_lines)}: killed {killed_lines[n] if n < len(killed_lines) else "-"!r}, replay {lines[n] if n < len(lines) else "-"!r}'
        # A kill while the vehicle is driving matches at F or a frame before; one while it is held (a camera
        # sequence records nothing) lies ahead of F: a few frames back, then ahead in doubling steps and
        # on to the last matching frame, and only then the rest of the way back.
        fs = None
        for f in range(F, max(-1, F - a.near - 1), -1):
            if st(f): fs = f; break
        if fs is None:
            g, hi, d = None, None, 4
            while d <= a.max_ahead:
                if st(F + d): g = F + d; break
                d *= 2
            if g is not None:
                hi = g + 4
                while st(hi) and hi - F < 2 * a.max_ahead: g, hi = hi, hi + 2 * (hi - g)
                while hi - g > 1:
                    m = (g + hi) // 2
                    if st(m): g = m
                    else: hi = m
                fs = g
        if fs is None:
            for f in range(F - a.near - 1, max(-1, F - a.max_back - 1), -1):
                if st(f): fs = f; break
        if fs is None:
            have = self.replay(k, F)[0]
            diff = sorted(set(want_state) ^ set(have) | {x for x in want_state if x in have and want_state[x] != have[x]})
            k['unmatched'] = f'no frame from {max(0, F - a.max_back)} to {F + a.max_ahead} (searched as said) holds the killed store; keys apart at frame {F}: {diff[:6]}'
            return
        k['fs'] = fs
        # Each mask and the grass are written on their own clocks: each is matched on its own, and the
        # ground is as old as the oldest of them.
        left, fg = set(want_ground) | set(self.ground(k, fs)), fs
        for f in range(fs, max(-1, fs - a.max_back_ground - 1), -1):
            have = self.ground(k, f)
            for part in [p for p in left if have.get(p) == want_ground.get(p)]:
                left.discard(part); fg = f
            if not left: break
        top = max(F, fs)
        if left:
            lo = max(0, fs - a.max_back_ground)
            say = lambda g, p: len(g[p]) if p == 'grass' and g.get(p) is not None else g.get(p)
            k['groundUnmatched'] = f'{", ".join(sorted(left))} match no frame from {lo} to {fs} (' + '; '.join(
                f'{p}: stored {say(want_ground, p)}, {say(self.ground(k, fs), p)} at {fs}, {say(self.ground(k, lo), p)} at {lo}' for p in sorted(left)) + ')'
            fg = max(0, fs - a.max_back_ground)
        k['fg'] = fg
        k['played'] = top
        k['lost'] = top - min(fs, fg)
        k['lostState'] = top - fs
        k['lostGround'] = top - fg
        dump = self.replay(k, fs)[2]
        k['at'] = {'dayIndex': dump['dayIndex'], 'sequence': dump['cameraSequence'], 'pilot': dump['autopilot']}
        # The ending within this run: seen by the replay that reaches the last frame known to have run.
        fin = self.replay(k, top)[2]['finishedGames']
        if fin: k['ending'] = fin[0]['seconds']


def pct(xs, q):
    xs = sorted(xs)
    return xs[min(len(xs) - 1, int(q * len(xs)))] if xs else None


def main():
    ap = argparse.ArgumentParser(description='Kills the headless autopilot game at random moments and measures each kill by replay.')
    ap.add_argument('--kills', type=int, default=500, help='kills in all, shared out between the chains')
    ap.add_argument('--chains', type=int, default=4, help='saved games played side by side (seeds S, S+1, ...)')
    ap.add_argument('--seed', type=int, default=1, help="the game's seed of the first chain")
    ap.add_argument('--moments-seed', type=int, default=7, help='seed of the kill moments')
    ap.add_argument('--min-game', type=float, help='least game seconds before a kill (with --max-game)')
    ap.add_argument('--max-game', type=float, help='most game seconds before a kill')
    ap.add_argument('--games', type=float, default=1.6, help='uninterrupted games each chain should add up to, when no range is given')
    ap.add_argument('--startup-share', type=float, default=0.1, help='share of the runs killed during start-up')
    ap.add_argument('--max-back', type=int, default=120, help='frames searched back from the last recorded one')
    ap.add_argument('--max-back-ground', type=int, default=150, help='frames searched back for the ground')
    ap.add_argument('--max-ahead', type=int, default=2048, help='frames searched forward past the last recorded one')
    ap.add_argument('--near', type=int, default=8, help='frames searched back before the search goes forward')
    ap.add_argument('--settle', type=int, default=5, help='idle frames a killed store is loaded for to read the paint it comes back with')
    ap.add_argument('--workers', type=int, default=max(2, (os.cpu_count() or 8) - 5), help='replays run at once')
    ap.add_argument('--max-minutes', type=float, default=30, help='no kill starts after 70 %% of this, no replay after it')
    ap.add_argument('--dll', help='a built clearfield.dll (otherwise the game is built into a temporary folder)')
    ap.add_argument('--keep', action='store_true', help="keep every kill's stores, recordings and logs")
    ap.add_argument('--out', help='write every kill as JSON to this file')
    a = ap.parse_args()
    signal.signal(signal.SIGTERM, stop_live)
    signal.signal(signal.SIGINT, stop_live)
    if (a.min_game is None) != (a.max_game is None): ap.error('--min-game and --max-game go together')
    if a.kills < 1 or a.chains < 1: ap.error('--kills and --chains take a whole number from 1')
    a.chains = min(a.chains, a.kills)
    tmp = tempfile.mkdtemp(prefix='clearfield-kill-')
    dll = a.dll
    if not dll:
        b = run(['dotnet', 'build', '-c', 'Release', os.path.join(ROOT, 'src/Clearfield.Desktop'), '-o', os.path.join(tmp, 'bin')])
        if b.returncode != 0:
            print(b.stdout[-2000:]); sys.exit(1)
        dll = os.path.join(tmp, 'bin', 'clearfield.dll')
    bench = Bench(a, dll, tmp)
    log(f'work folder {tmp}')

    seeds = [a.seed + c for c in range(a.chains)]
    start_wall, pace = bench.startup()
    with ThreadPoolExecutor(max_workers=len(seeds)) as ex:
        refs = {r['seed']: r for r in ex.map(bench.reference, seeds)}
    for s in seeds:
        r = refs[s]
        if r['seconds'] is None:
            log(f'seed {s}: the uninterrupted run did not finish the game in 6000 s (exit {r["exit"]}, day index {r["dayIndex"]})'); sys.exit(1)
    whole = statistics.mean(r['seconds'] for r in refs.values())
    per_chain = [a.kills // a.chains + (1 if c < a.kills % a.chains else 0) for c in range(a.chains)]
    mean_game = a.games * whole / ((1 - a.startup_share) * max(per_chain))
    log('uninterrupted: ' + ', '.join(f'seed {s} ends at {refs[s]["seconds"]:.0f} s' for s in seeds)
        + f'; start-up {start_wall:.2f} s of wall time, then about {pace:.0f} game s per wall s')
    if a.min_game is not None: log(f'{a.kills} kills on {a.chains} chains; runs killed after {a.min_game:g}-{a.max_game:g} s of game')
    else: log(f'{a.kills} kills on {a.chains} chains; runs killed after {0.2 * mean_game:.0f}-{1.8 * mean_game:.0f} s of game '
              f'(one in {1 / a.startup_share:.0f} in the start-up)' if a.startup_share > 0 else '')

    rng = random.Random(a.moments_seed)
    rngs = [random.Random(rng.random()) for _ in seeds]
    stop = threading.Event()

    def monitor():
        while not stop.wait(15):
            with bench.lock:
                done = sum(1 for f in bench.futures if f.done())
                log(f'  {time.monotonic() - bench.t0:5.0f} s: {len(bench.kills)} kills, {done} measured ({bench.replays} replays)')
    threading.Thread(target=monitor, daemon=True).start()
    with ThreadPoolExecutor(max_workers=a.chains) as ex:
        list(ex.map(lambda c: bench.chain(c, seeds[c], per_chain[c], rngs[c], mean_game, pace, start_wall), range(a.chains)))
    for f in list(bench.futures): f.result()
    stop.set()
    bench.pool.shutdown()
    report(a, bench, refs, seeds, start_wall)


def report(a, bench, refs, seeds, start_wall):
    K = bench.kills
    log(f'\n{len(K)} kills on {len(seeds)} chains in {time.monotonic() - bench.t0:.0f} s of wall time ({bench.replays} replays)')
    measured = [k for k in K if 'lost' in k]
    played = [k['played'] / 60 for k in measured]
    if played:
        log(f'game time per run (replayed): median {statistics.median(played):.1f} s, {min(played):.1f}-{max(played):.1f} s; '
            f'{sum(1 for k in K if k["aim"] == "start-up")} kills aimed at the start-up, {sum(1 for k in measured if k["played"] == 0)} runs that played no frame')
    days = {}
    for k in measured:
        d = k['at']['dayIndex'] if k['at']['dayIndex'] is not None else 'loading'
        days[d] = days.get(d, 0) + 1
    if days: log('kills by day index: ' + ', '.join(f'{d}: {n}' for d, n in sorted(days.items(), key=lambda x: (isinstance(x[0], str), str(x[0]).zfill(2)))))
    held = sum(1 for k in measured if k['fs'] > k['F'])
    seq = sum(1 for k in measured if k['at']['sequence'])
    if measured: log(f'{seq} kills landed in a camera sequence; {held} past the last recorded line (the vehicle held still)')

    damaged = [k for k in K if k.get('exportFailed') or k.get('integrity') != 'ok' or k.get('movedAside') or k.get('readFailed')]
    log(f'stores damaged: {len(damaged)}')
    for k in damaged[:5]:
        log(f'  chain {k["chain"]} run {k["run"]}: ' + '; '.join(f'{x} {k[x]}' for x in ('exportFailed', 'integrity', 'movedAside', 'readFailed') if k.get(x) and k.get(x) != 'ok'))
    crashed = [k for k in K if 'stderr' in k]
    log(f'runs that ended by themselves or crashed: {len(crashed)}')
    for k in crashed[:3]: log(f'  chain {k["chain"]} run {k["run"]} (exit {k.get("exited")}): {k["stderr"][-200:]!r}')

    back = []
    endings = {}
    for c in range(len(seeds)):
        ks = [k for k in K if k['chain'] == c]
        prev = None
        total = 0.0
        for k in ks:
            if 'ending' in k and c not in endings:
                endings[c] = (k['run'], total + k['ending'])
            if 'played' in k: total += k['played'] / 60
            if 'progress' not in k: continue
            if prev is not None and 'ending' not in k:
                why = went_back(prev, k['progress'])
                if why: back.append(f'chain {c} run {k["run"]}: ' + '; '.join(why[:3]) + (f' (+{len(why) - 3})' if len(why) > 3 else ''))
            prev = k['progress']
    log(f'progress went back: {len(back)} times' + ('' if not back else ''))
    for b in back[:8]: log('  ' + b)

    diverged = [k for k in K if 'diverged' in k]
    unmatched = [k for k in K if 'unmatched' in k or 'groundUnmatched' in k]
    unmeasured = [k for k in K if 'unmeasured' in k]
    log(f'replays that ran otherwise than the killed run: {len(diverged)}')
    for k in diverged[:3]: log(f'  chain {k["chain"]} run {k["run"]}: {k["diverged"]}')
    log(f'kills whose store no replayed frame holds: {len(unmatched)}; not measured: {len(unmeasured)}')
    for k in (unmatched + unmeasured)[:4]: log(f'  chain {k["chain"]} run {k["run"]}: {k.get("unmatched") or k.get("groundUnmatched") or k.get("unmeasured")}')
    if measured:
        for name, key in (('all stored state', 'lost'), ('per-frame keys', 'lostState'), ('paint and grass', 'lostGround')):
            xs = [k[key] for k in measured]
            log(f'frames lost per kill, {name}: median {statistics.median(xs):g}, 90th percentile {pct(xs, 0.9)}, max {max(xs)}; '
                f'{sum(1 for x in xs if x == 0)} of {len(xs)} lost none, {sum(1 for x in xs if x > 1)} more than one')

    ratios = []
    for c, s in enumerate(seeds):
        whole = refs[s]['seconds']
        if c in endings:
            run_no, t = endings[c]
            ratios.append(t / whole)
            log(f'chain {c} (seed {s}): the ending in run {run_no}, {t:.0f} s of game over the killed runs against {whole:.0f} s in one run: {t / whole:.2f}x')
        else:
            ks = [k for k in K if k['chain'] == c]
            t = sum(k.get('played', 0) for k in ks) / 60
            last = next((k.get('dayIndex') for k in reversed(ks) if 'dayIndex' in k), None)
            log(f'chain {c} (seed {s}): no ending in {len(ks)} runs ({t:.0f} s of game against {whole:.0f} s in one run; day index {last} at the end)')
    if a.out:
        with open(a.out, 'w') as f:
            json.dump([{x: (sorted(v) if isinstance(v, set) else v) for x, v in k.items() if x not in ('dir', 'progress')} for k in K], f, indent=1)
    ok = (not damaged and not back and not diverged and not unmatched and not unmeasured and not crashed
          and len(ratios) == len(seeds) and max(ratios) <= 1.3)
    sys.exit(0 if ok else 1)


if __name__ == '__main__':
    main()

#!/usr/bin/env python3
"""Kills the headless autopilot game at random moments, over and over, on one saved game.

After every kill it checks that the save still opens (`save export`) and that progress never went
back: the day index, each day's cleared flag, each group's remaining count and each bought pad.
It reports how much game time the killed runs added up to before day 1 was cleared, beside the game
time an uninterrupted run needs for the same.

    python3 bench/kill-progress.py [--kills 60] [--seed 7] [--dll PATH]

Without --dll it builds the game (Release) into a temporary folder first. Game time of a killed
run cannot be read back from a process that was killed, so it is estimated from its wall time: a
calibration run measures the start-up time and the game seconds played per wall second.
"""
import argparse, json, os, random, subprocess, sys, tempfile, time

def run(cmd, **kw):
    return subprocess.run(cmd, capture_output=True, text=True, **kw)

def export(dll, store):
    out = run(['dotnet', dll, 'save', 'export', '--store', store])
    if out.returncode != 0:
        return None, out.stderr.strip()
    return json.loads(out.stdout), None

def ints(save, pred):
    return {k: v.get('int', 0) for k, v in save.items() if pred(k) and 'int' in v}

def progress(save):
    day = save.get('dayIndex', {}).get('int', 0)
    cleared = set(k for k, v in ints(save, lambda k: k.startswith('cleared')).items() if v == 1)
    pads = set(k for k, v in ints(save, lambda k: k.startswith('opened') and not k.startswith('openedDay')).items() if v == 1)
    # A group's remaining count is saved under its day's name and its x (Day01-350, Day0012, ...).
    groups = ints(save, lambda k: k.startswith('Day') and len(k) > 5 and (k[5] == '-' or k[5].isdigit()))
    return day, cleared, pads, groups

def went_back(prev, now):
    (d0, c0, p0, g0), (d1, c1, p1, g1) = prev, now
    why = []
    if d1 < d0: why.append(f'dayIndex {d0} -> {d1}')
    why += [f'{k} lost' for k in sorted(c0 - c1)]
    why += [f'pad {k} lost' for k in sorted(p0 - p1)]
    # A day's groups stop being saved once it is cleared; only a count that rose is a step back.
    why += [f'{k} {g0[k]} -> {g1[k]}' for k in sorted(g0) if k in g1 and g1[k] > g0[k]]
    return why

def main():
    ap = argparse.ArgumentParser()
    ap.add_argument('--kills', type=int, default=60)
    ap.add_argument('--seed', type=int, default=7)
    ap.add_argument('--dll')
    ap.add_argument('--min-wall', type=float, default=0.6)
    ap.add_argument('--max-wall', type=float, default=2.5)
    a = ap.parse_args()
    tmp = tempfile.mkdtemp(prefix='clearfield-kill-')
    dll = a.dll
    if not dll:
        root = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
        b = run(['dotnet', 'build', '-c', 'Release', os.path.join(root, 'src/Clearfield.Desktop'), '-o', os.path.join(tmp, 'bin')])
        if b.returncode != 0:
            print(b.stdout[-2000:]); sys.exit(1)
        dll = os.path.join(tmp, 'bin', 'clearfield.dll')
    base = ['dotnet', dll, '--headless', '--skip-intro', '--autoplay']

    # Uninterrupted: the game time day 1 needs to be cleared (as the game logs it), and the pace of the headless game.
    t0 = time.monotonic(); run(base + ['--new-game', '--seconds', '1', '--store', os.path.join(tmp, 'w.db')]); startup = time.monotonic() - t0
    need = None
    for seconds in range(100, 3001, 25):
        s = os.path.join(tmp, f'u{seconds}.db')
        t0 = time.monotonic()
        run(base + ['--new-game', '--seconds', str(seconds), '--store', s])
        wall = time.monotonic() - t0
        save, _ = export(dll, s)
        if save and save.get('clearedDay01', {}).get('int', 0) == 1:
            rate = seconds / max(wall - startup, 1e-3)
            out = run(base + ['--new-game', '--seconds', str(seconds), '--store', s, '--verbose'])
            need = next(float(l.split()[3]) for l in out.stdout.splitlines() if l.startswith('Day01 cleaned at '))
            break
    if need is None:
        print('an uninterrupted run did not clear day 1 within 3000 s'); sys.exit(1)
    print(f'uninterrupted: day 1 cleaned at {need:.0f} s of game time; start-up {startup:.2f} s, {rate:.0f} game s per wall s')

    store = os.path.join(tmp, 'k.db')
    run(base + ['--new-game', '--seconds', '1', '--store', store])
    random.seed(a.seed)
    prev = progress(export(dll, store)[0])
    total, back, cleared_at, failures = 0.0, [], None, []
    for i in range(a.kills):
        log = os.path.join(tmp, f'run{i}.log')
        with open(log, 'w') as out:
            p = subprocess.Popen(base + ['--seconds', '100000', '--store', store, '--verbose'], stdout=out, stderr=subprocess.DEVNULL)
            wait = random.uniform(a.min_wall, a.max_wall)
            time.sleep(wait); p.kill(); p.wait()
        played = max(0.0, wait - startup) * rate
        # The game logs the moment a day is cleaned, in that run's own game time.
        cleaned = [l for l in open(log) if l.startswith('Day01 cleaned at ')]
        if cleared_at is None and cleaned:
            played = float(cleaned[0].split()[3])
        save, err = export(dll, store)
        if save is None:
            failures.append(f'kill {i + 1}: the save did not open ({err})'); break
        now = progress(save)
        why = went_back(prev, now)
        if why: back.append(f'kill {i + 1}: ' + '; '.join(why[:3]))
        prev = now
        total += played
        if cleared_at is None and 'clearedDay01' in now[1]:
            cleared_at = (i + 1, total)
    print(f'{a.kills} kills at random moments ({a.min_wall}-{a.max_wall} s of wall time each): dayIndex {prev[0]} at the end')
    print('the save opened after every kill' if not failures else failures[0])
    print('progress never went back' if not back else f'progress went back {len(back)} times: ' + ' | '.join(back[:3]))
    if cleared_at:
        k, g = cleared_at
        print(f'day 1 cleaned during run {k}: {g:.0f} s of game time over the killed runs (the earlier ones estimated from their wall time), {g / need:.2f} x the uninterrupted {need:.0f} s')
    else:
        print('day 1 was not cleared within the kills')
    ok = not failures and not back and cleared_at is not None and cleared_at[1] <= 1.5 * need
    sys.exit(0 if ok else 1)

if __name__ == '__main__':
    main()

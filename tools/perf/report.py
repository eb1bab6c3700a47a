#!/usr/bin/env python3
"""Summarises the --perf CSV files of one tools/perf/run.sh run: per scene the main-thread frame
work (update + draw + present CPU time) p50 / p99 / max, its ratios to the floor, frames over
16.7 ms outside scene switches, allocation, textures, memory and the methods the JIT compiled on
the frame thread during play (first-use code; SCOOPKITCHEN_PERF_JIT=1 names them in the CSV's
"# jit" lines); then every scene switch (press of the button that starts the load to the new
scene's first frame) and the start to the first frame."""
import csv, glob, math, os, sys

def rows_of(path):
    rows, peak = [], 0.0
    with open(path) as f:
        for line in f:
            if line.startswith('# peak_rss_mb,'):
                peak = float(line.split(',')[1])
        f.seek(0)
        for r in csv.DictReader(l for l in f if not l.startswith('#')):
            for k in r:
                if k not in ('scene', 'loading', 'shot'):
                    r[k] = float(r[k])
            rows.append(r)
    return rows, peak

def comment_of(path, name):
    """The numbers of the file's "# NAME,A,B" line (None: not recorded)."""
    with open(path) as f:
        for line in f:
            if line.startswith('# ' + name + ','):
                return [float(v) for v in line.strip().split(',')[1:3]]
    return None

def window_text(path):
    """When the run asked for its window and when it was open (ms since its process started), and the
    CPU time its main thread had used at the ask and the whole process at the first frame."""
    w = comment_of(path, 'window_ms')
    text = '' if w is None else f", window asked {w[0]:.0f} ms, open {w[1]:.0f} ms"
    cpu = comment_of(path, 'start_cpu_ms')
    return text if cpu is None else text + f" (CPU: main {cpu[0]:.0f} ms at the ask, all threads {cpu[1]:.0f} ms at the first frame)"

def pct(values, p):
    if not values:
        return 0.0
    s = sorted(values)
    return s[max(0, min(len(s) - 1, math.ceil(p * len(s)) - 1))]

def switch_spans(rows):
    """(from, to, first index, last index): the press frame (a load begins) to the new scene's first frame."""
    spans, i = [], 0
    while i < len(rows):
        target = rows[i]['loading']
        if target and target != rows[i]['scene']:
            j = i
            while j < len(rows) and rows[j]['scene'] != target:
                j += 1
            if j < len(rows):
                spans.append((rows[i]['scene'], target, i, j))
            i = j + 1
        else:
            i += 1
    return spans

def main(folder):
    floor = []
    for p in sorted(glob.glob(os.path.join(folder, 'floor-*.csv'))):
        floor += rows_of(p)[0][1:]
    fw = [r['work_ms'] for r in floor]
    f50, f99 = pct(fw, 0.5), pct(fw, 0.99)
    # The start is read off the floor's long runs only, as the game's is off one launch per script.
    floor_runs = [p for p in glob.glob(os.path.join(folder, 'floor-*.csv')) if not os.path.basename(p).startswith('floor-between-')]
    floor_start = min(rows_of(p)[0][0]['since_start_ms'] for p in floor_runs)
    print(f"{'scene':<16}{'frames':>7}{'p50 ms':>8}{'p99 ms':>8}{'max ms':>8}{'p50/fl':>8}{'p99/fl':>8}{'>16.7':>6}{'B/frame':>9}{'alloc fr':>9}{'gen0':>5}{'tex':>5}{'tex MB':>7}{'RSS MB':>7}{'jit':>5}")
    print(f"{'Floor':<16}{len(fw):>7}{f50:>8.2f}{f99:>8.2f}{max(fw):>8.2f}{1:>8.2f}{1:>8.2f}{sum(w > 16.7 for w in fw):>6}{0:>9}{0:>9}{0:>5}{2:>5}{'':>7}{max(r['rss_mb'] for r in floor):>7.0f}")
    switches, starts, peaks = [], [], []
    per_scene = {}
    for path in sorted(glob.glob(os.path.join(folder, '*.csv'))):
        run = os.path.basename(path)[:-4]
        if run.startswith('floor-'):
            continue
        rows, peak = rows_of(path)
        peaks.append((run, peak))
        spans = switch_spans(rows)
        in_switch = set()
        for a, b, i, j in spans:
            in_switch.update(range(i, j + 1))
            wall = rows[j]['since_start_ms'] - (rows[i]['since_start_ms'] - rows[i]['wall_ms'])
            work = sum(rows[k]['work_ms'] for k in range(i, j + 1))
            alloc = sum(rows[k]['alloc_bytes'] for k in range(i, j + 1))
            switches.append((run, a, b, j - i + 1, wall, work, max(rows[k]['work_ms'] for k in range(i, j + 1)), alloc))
        first_scene = next(r for r in rows if r['scene'] not in ('', '(splash)'))
        starts.append((run, rows[0]['since_start_ms'], rows[0]['scene'], first_scene['since_start_ms']))
        # Play: every frame after the run's first frame (the start) that is not part of a switch.
        for k, r in enumerate(rows):
            if k == 0 or k in in_switch or r['scene'] in ('', '(splash)') or r.get('shot') == '1':
                continue
            per_scene.setdefault((run, r['scene']), []).append(r)
    within_ratio = within_2ms = 0
    for (run, scene), rs in per_scene.items():
        w = [r['work_ms'] for r in rs]
        within_ratio += pct(w, .99) <= 1.5 * f99
        within_2ms += pct(w, .99) <= 2.0
        # Steady frames: those where nothing was being built (no load under way).
        alloc_frames = sum(r['alloc_bytes'] > 0 for r in rs)
        label = scene if run == scene else f"{scene} ({run})"
        print(f"{label[:16]:<16}{len(w):>7}{pct(w, .5):>8.2f}{pct(w, .99):>8.2f}{max(w):>8.2f}{pct(w, .5) / f50:>8.2f}{pct(w, .99) / f99:>8.2f}"
              f"{sum(x > 16.7 for x in w):>6}{sum(r['alloc_bytes'] for r in rs) / len(rs):>9.0f}{alloc_frames:>9}{int(sum(r['gen0'] for r in rs)):>5}"
              f"{int(max(r['textures'] for r in rs)):>5}{max(r['texture_bytes'] for r in rs) / 1048576:>7.1f}{max(r['rss_mb'] for r in rs):>7.0f}{int(sum(r.get('jit_methods', 0) for r in rs)):>5}")
    if any('flush_ms' in rs[0] for rs in per_scene.values()):
        print()
        print("draw parts, p50 / p99 ms: scene (draw list, groups, clear, the renderer's pass), host overlays, the last flush to GL")
        for (run, scene), rs in per_scene.items():
            if 'flush_ms' not in rs[0]:
                continue
            label = scene if run == scene else f"{scene} ({run})"
            parts = '  '.join(f"{k[:-3]} {pct([r[k] for r in rs], .5):.2f} / {pct([r[k] for r in rs], .99):.2f}" for k in ('scene_ms', 'host_ms', 'flush_ms'))
            print(f"{label[:16]:<16} {parts}")
    print()
    print(f"p99 within 1.5 x the floor's ({1.5 * f99:.2f} ms): {within_ratio} of {len(per_scene)} rows; within 2 ms: {within_2ms} of {len(per_scene)}")
    if switches:
        print()
        print(f"{'switch':<34}{'frames':>7}{'wall ms':>9}{'work ms':>9}{'max ms':>8}{'alloc MB':>9}")
        for run, a, b, n, wall, work, mx, alloc in switches:
            print(f"{(a + ' -> ' + b)[:34]:<34}{n:>7}{wall:>9.1f}{work:>9.1f}{mx:>8.1f}{alloc / 1048576:>9.1f}")
    print()
    floor_first = min(floor_runs, key=lambda p: rows_of(p)[0][0]['since_start_ms'])
    print(f"start to first frame: floor {floor_start:.0f} ms{window_text(floor_first)}")
    for run, first, scene, first_scene in starts:
        extra = '' if scene == rows_of(os.path.join(folder, run + '.csv'))[0][0]['scene'] and first == first_scene else f", first scene frame {first_scene:.0f} ms"
        print(f"  {run:<14} {first:.0f} ms ({first / floor_start:.2f} x floor, first frame: {scene}){extra}{window_text(os.path.join(folder, run + '.csv'))}")
    starts_dir = os.path.join(folder, 'start')
    if os.path.isdir(starts_dir):
        launches = {}
        for who in ('floor', 'game'):
            launches[who] = [rows_of(p)[0][0]['since_start_ms'] for p in sorted(glob.glob(os.path.join(starts_dir, who + '-*.csv')))]
        if launches['floor'] and launches['game']:
            fm, gm = pct(launches['floor'], .5), pct(launches['game'], .5)
            print(f"  launched in turn, {len(launches['game'])} times each: floor median {fm:.0f} ms ({min(launches['floor']):.0f}-{max(launches['floor']):.0f}), "
                  f"game median {gm:.0f} ms ({min(launches['game']):.0f}-{max(launches['game']):.0f}), {gm / fm:.2f} x floor")
    print()
    print("peak resident memory: " + ", ".join(f"{run} {peak:.0f} MB" for run, peak in peaks))

if __name__ == '__main__':
    main(sys.argv[1] if len(sys.argv) > 1 else '/tmp/scoopkitchen-perf')

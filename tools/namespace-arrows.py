#!/usr/bin/env python3
"""Namespace arrows between the game's namespaces: A -> B when a file in A names a type declared
in B (through a using directive or a qualified name). Prints the arrows and any cycle.

  tools/namespace-arrows.py [--depth N] [-v] [--from NS] [FOLDER ...]

FOLDER defaults to the game's two projects; --depth N merges namespaces below the Nth part
(3: `_Game.Scripts.Data.Core` counts as `Data`); without it every namespace stands alone.
-v lists the types behind each arrow of a cycle; --from NS lists those behind every arrow
from NS. A heuristic: it reads names, not the compiler's symbols."""
import re, os, sys, collections
args = [a for a in sys.argv[1:] if a != '-v']
if '--from' in args:
    i = args.index('--from'); del args[i:i + 2]
depth = 99
if '--depth' in args:
    i = args.index('--depth'); depth = int(args[i + 1]); del args[i:i + 2]
roots = args or ["src/Caremont.Game", "src/Caremont.Game.UI"]
files = []
for root in roots:
    for d, _, fs in os.walk(root):
        if '/bin' in d or '/obj' in d: continue
        files += [os.path.join(d, f) for f in fs if f.endswith('.cs')]
def short(ns):
    p = ns.split('.')
    if ns.startswith('_Game.Scripts'): return '.'.join(p[2:depth]) or 'Scripts'
    return ns
types = {}  # type name -> set of namespaces
src = {}
for f in files:
    t = open(f, encoding='utf-8').read()
    t = re.sub(r'//.*', '', t); t = re.sub(r'/\*.*?\*/', '', t, flags=re.S); t = re.sub(r'"(?:\\.|[^"\\])*"', '""', t)
    m = re.search(r'^\s*namespace\s+([\w.]+)', t, re.M)
    ns = m.group(1) if m else ''
    src[f] = (ns, t)
    for tm in re.finditer(r'\b(?:class|struct|interface|enum|record|delegate\s+\w+)\s+(\w+)', t):
        types.setdefault(tm.group(1), set()).add(ns)
edges = collections.defaultdict(set)
for f, (ns, t) in src.items():
    a = short(ns)
    usings = set(re.findall(r'^\s*using\s+([\w.]+)\s*;', t, re.M)) | {ns}
    # namespaces enclosing ns are in scope too
    p = ns.split('.')
    usings |= {'.'.join(p[:i]) for i in range(1, len(p))}
    body = re.sub(r'^\s*(?:using|namespace)[^;{]*[;{]', '', t, flags=re.M)
    words = set(re.findall(r'\b[A-Z_]\w*\b', body))
    for w in words:
        for tns in types.get(w, ()):
            if tns in usings and tns != ns:
                b = short(tns)
                if a != b: edges[a].add((b, w, f))
    for q in re.findall(r'\b((?:_Game|Quillfern)\.[\w.]+)\.(\w+)', body):
        b = short(q[0])
        if b != a and q[1] in types: edges[a].add((b, q[1], f))
g = {a: {b for b, _, _ in s} for a, s in edges.items()}
for a in sorted(g): print(a, '->', ', '.join(sorted(g[a])))
# strongly connected components
idx = {}; low = {}; st = []; on = set(); sccs = []; c = [0]
def sc(v):
    idx[v] = low[v] = c[0]; c[0] += 1; st.append(v); on.add(v)
    for w in g.get(v, ()):
        if w not in idx: sc(w); low[v] = min(low[v], low[w])
        elif w in on: low[v] = min(low[v], idx[w])
    if low[v] == idx[v]:
        comp = []
        while True:
            w = st.pop(); on.discard(w); comp.append(w)
            if w == v: break
        if len(comp) > 1: sccs.append(comp)
sys.setrecursionlimit(10000)
for v in list(g): 
    if v not in idx: sc(v)
print('cycles:', sccs or 'none')
if '-v' in sys.argv:
    for comp in sccs:
        for a in comp:
            for b, w, f in sorted(edges[a]):
                if b in comp: print(f'  {a} -> {b}: {w} ({f})')
if '--from' in sys.argv:
    a = sys.argv[sys.argv.index('--from') + 1]
    for b, w, f in sorted(edges.get(a, ())): print(f'  {a} -> {b}: {w} ({f})')

#!/usr/bin/env python3
"""Prints which source folders use which: folder -> folder reference counts, then any cycle.

Reads the C# sources under src/ (no build needed). A reference is a use of a type declared in
another folder; the count is the number of such uses. Folders are named from src/, e.g.
InkBloom.Game/Level. With --projects the graph is between projects instead; with --why A B it lists
the files of A and the types of B they use.

    python3 tools/deps/deps.py [--projects] [--why FROM TO] [ROOT]
"""
import os
import re
import sys
from collections import defaultdict

DECL = re.compile(r'\b(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?)\s+([A-Z]\w*)')
DELEGATE = re.compile(r'\bdelegate\s+[\w<>\[\],.? ]+?\s+([A-Z]\w*)\s*[<(]')
IDENT = re.compile(r'[A-Za-z_]\w*')
COMMENTS = re.compile(r'//[^\n]*|/\*.*?\*/', re.S)
STRINGS = re.compile(r'@"(?:[^"]|"")*"|"(?:\\.|[^"\\\n])*"|\'(?:\\.|[^\'\\])\'')


NAMESPACE = re.compile(r'^\s*namespace\s+([\w.]+)', re.M)
BLOCK_NS = re.compile(r'^\s*namespace\s+[\w.]+\s*\{', re.M)
USING = re.compile(r'^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?([\w.]+)\s*;', re.M)


def namespace(text):
    m = NAMESPACE.search(text)
    return m.group(1) if m else ''


def visible(text):
    """The namespaces whose types a file can name without qualifying them: its own and the ones
    around it, and its usings (a qualified name is counted through its last part anyway)."""
    ns = namespace(text).split('.')
    seen = {'.'.join(ns[:i]) for i in range(1, len(ns) + 1)}
    seen.update(m.group(1) for m in USING.finditer(text))
    for m in re.finditer(r'\b((?:[A-Z]\w*\.)+)[A-Z]\w*', text):
        seen.add(m.group(1).rstrip('.'))
        seen.add('InkBloom.' + m.group(1).rstrip('.'))
    return seen


BEFORE_MEMBER = re.compile(r'(?:[a-z_]\w*|[)\]?])\??\.\s*$')
AFTER_MEMBER = re.compile(r'\s*(?:=[^=>]|\{\s*(?:get|set|init)\b)')


def member(text, m):
    """A property or field that shares a type's name (file.OutlineConfig, OutlineConfig = ...,
    an OutlineConfig { get; set; } declaration) is not a use of that type."""
    return bool(BEFORE_MEMBER.search(text, max(0, m.start() - 80), m.start()) or AFTER_MEMBER.match(text, m.end()))


def strip(text):
    return STRINGS.sub('""', COMMENTS.sub(' ', text))


def sources(root):
    src = os.path.join(root, 'src')
    for dirpath, dirs, files in os.walk(src):
        dirs[:] = sorted(d for d in dirs if d not in ('bin', 'obj'))
        for f in sorted(files):
            if f.endswith('.cs'):
                path = os.path.join(dirpath, f)
                yield path, os.path.relpath(dirpath, src)


def node(folder, projects):
    return folder.split(os.sep)[0] if projects else folder.replace(os.sep, '/')


def cycles(edges):
    """Strongly connected components of more than one node (Tarjan)."""
    index, low, stack, on, out, counter = {}, {}, [], set(), [], [0]
    nodes = sorted(set(edges) | {b for a in edges for b in edges[a]})

    def visit(v):
        index[v] = low[v] = counter[0]
        counter[0] += 1
        stack.append(v)
        on.add(v)
        for w in sorted(edges.get(v, ())):
            if w not in index:
                visit(w)
                low[v] = min(low[v], low[w])
            elif w in on:
                low[v] = min(low[v], index[w])
        if low[v] == index[v]:
            comp = []
            while True:
                w = stack.pop()
                on.discard(w)
                comp.append(w)
                if w == v:
                    break
            if len(comp) > 1:
                out.append(sorted(comp))

    sys.setrecursionlimit(10000)
    for v in nodes:
        if v not in index:
            visit(v)
    return out


def main(argv):
    projects = '--projects' in argv
    why = None
    args = [a for a in argv if a != '--projects']
    if '--why' in args:
        i = args.index('--why')
        why = (args[i + 1], args[i + 2])
        del args[i:i + 3]
    root = args[0] if args else os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..')

    files = [(p, node(f, projects), strip(open(p, encoding='utf-8').read())) for p, f in sources(root)]
    owner = defaultdict(set)
    for _, n, text in files:
        ns = namespace(text)
        top = 1 if BLOCK_NS.search(text) else 0
        for m in list(DECL.finditer(text)) + list(DELEGATE.finditer(text)):
            # Nested types are reached through their outer type, which is counted already.
            if text.count('{', 0, m.start()) - text.count('}', 0, m.start()) == top:
                owner[m.group(1)].add((n, ns))
    # A name declared in more than one folder (a partial class, a common word) is not counted.
    owner = {t: next(iter(ns)) for t, ns in owner.items() if len({f for f, _ in ns}) == 1}

    edges = defaultdict(lambda: defaultdict(int))
    used = defaultdict(lambda: defaultdict(set))
    for path, n, text in files:
        seen = visible(text)
        for m in IDENT.finditer(text):
            t = m.group(0)
            o, ons = owner.get(t, (None, None))
            if o and o != n and ons in seen and not member(text, m):
                edges[n][o] += 1
                used[(n, o)][os.path.relpath(path, root)].add(t)

    if why:
        for path, types in sorted(used.get(why, {}).items()):
            print(f'{path}: {", ".join(sorted(types))}')
        return 0
    for a in sorted(edges):
        for b in sorted(edges[a]):
            print(f'{a} -> {b}: {edges[a][b]}')
    found = cycles(edges)
    if not found:
        print('cycles: none')
    for c in found:
        print(f'cycle ({len(c)} folders): {" ".join(c)}')
    return 1 if found and projects else 0


if __name__ == '__main__':
    sys.exit(main(sys.argv[1:]))

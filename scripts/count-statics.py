#!/usr/bin/env python3
"""Counts mutable statics in the application's projects (src/Talven.App*).

Counted: a static field that is neither readonly nor const, and a static auto-property with a setter or init;
static field-like events are counted apart. Not counted: static readonly/const fields, expression-bodied or get-only
static properties, methods, static classes. Comments and strings are not parsed: a declaration is one that
starts a line (after attributes). Usage: scripts/count-statics.py [--list] [root]
"""
import os, re, sys

MODS = r'(?:(?:public|private|protected|internal|new|volatile|unsafe|required|override|virtual|sealed)\s+)*'
FIELD = re.compile(r'^\s*(?:\[[^\]]*\]\s*)*' + MODS + r'static\s+' + MODS +
                   r'(?!readonly\b|const\b|class\b|void\b|partial\b|implicit\b|explicit\b|extern\b|async\b|operator\b)'
                   r'(?P<decl>[^;={(]*?)\s+(?P<name>(?!operator\b)@?\w+)\s*(?P<end>=(?!>)|;)')
PROP = re.compile(r'^\s*(?:\[[^\]]*\]\s*)*' + MODS + r'static\s+' + MODS +
                  r'(?!readonly\b|const\b|class\b|void\b|abstract\b)'
                  r'(?P<decl>[^;={(]*?)\s+(?P<name>@?\w+)\s*\{\s*(?:(?:public|private|protected|internal)\s+)?get;\s*'
                  r'(?:(?:public|private|protected|internal)\s+)*(?:set|init);')
BEFORE_STATIC = re.compile(r'\breadonly\b|\bconst\b')

def scan(root):
    for d, _, files in os.walk(root):
        if '/bin' in d or '/obj' in d: continue
        for f in files:
            if not f.endswith('.cs'): continue
            p = os.path.join(d, f)
            with open(p, encoding='utf-8-sig') as h:
                for i, line in enumerate(h, 1):
                    s = line.split('//')[0]
                    if 'static' not in s: continue
                    head = s.split('static')[0]
                    if BEFORE_STATIC.search(head): continue
                    m = PROP.match(s) or FIELD.match(s)
                    if not m: continue
                    kind = 'prop' if m.re is PROP else ('event' if re.search(r'\bevent\b', m.group('decl')) else 'field')
                    yield p, i, kind, m.group('name'), s.strip()

args = [a for a in sys.argv[1:] if not a.startswith('--')]
base = args[0] if args else 'src'
roots = sorted(os.path.join(base, d) for d in os.listdir(base) if d.startswith('Talven.App'))
hits = [h for r in roots for h in scan(r)]
if '--list' in sys.argv:
    for p, i, kind, name, text in hits: print(f'{p}:{i}: {kind} {name}: {text}')
inst = [h for h in hits if h[3] in ('Instance', '_instance', 'instance', 's_instance', 'StaticReference')]
fields = sum(h[2] == "field" for h in hits)
props = sum(h[2] == "prop" for h in hits)
events = sum(h[2] == "event" for h in hits)
print(f'mutable statics: {fields + props} (fields {fields}, auto-properties {props}); '
      f'static field-like events besides: {events}; named Instance/_instance/StaticReference: {len(inst)}')

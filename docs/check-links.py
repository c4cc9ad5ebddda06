#!/usr/bin/env python3
"""Checks that every relative link of the README, docs/*.md and the bench README names a file that exists and, with #anchor, a heading
of that file (anchors as GitHub makes them). Run from anywhere: python3 docs/check-links.py; exit code 1 on a
broken link, each one printed with its file and line."""
import pathlib
import re
import sys

ROOT = pathlib.Path(__file__).resolve().parent.parent
FENCE = re.compile(r'^(```|~~~)')
LINK = re.compile(r'!?\[(?:[^\]\[]|\[[^\]]*\])*\]\(([^)\s]+)(?:\s+"[^"]*")?\)')


def lines_outside_code(path):
    inside = False
    for number, line in enumerate(path.read_text(encoding='utf-8').split('\n'), 1):
        if FENCE.match(line.strip()):
            inside = not inside
            continue
        if not inside:
            yield number, line


def slug(heading):
    text = re.sub(r'`([^`]*)`', r'\1', heading.strip()).lower()
    text = re.sub(r'[^\w\- ]', '', text)
    return text.replace(' ', '-')


def anchors(path):
    seen = {}
    result = set()
    for _, line in lines_outside_code(path):
        m = re.match(r'^(#{1,6})\s+(.*?)\s*#*\s*$', line)
        if not m:
            continue
        base = slug(m.group(2))
        count = seen.get(base, 0)
        seen[base] = count + 1
        result.add(base if count == 0 else f'{base}-{count}')
    return result


def main():
    files = [ROOT / 'README.md'] + sorted((ROOT / 'docs').glob('*.md')) + [ROOT / 'bench/TinyMarch.Bench/README.md']
    cache = {}
    problems = []
    checked = 0
    for source in files:
        for number, line in lines_outside_code(source):
            # Inline code is no link: drop it, but keep a link's text that holds some.
            plain = re.sub(r'(?<!\[)`[^`]*`(?![^\[]*\]\()', '', line)
            for m in LINK.finditer(plain):
                target = m.group(1)
                if re.match(r'^[a-z]+:', target):
                    continue
                checked += 1
                file_part, _, anchor = target.partition('#')
                dest = (source.parent / file_part).resolve() if file_part else source
                where = f'{source.relative_to(ROOT)}:{number}'
                if not dest.exists():
                    problems.append(f'{where}: {target}: no such file')
                    continue
                if anchor:
                    if dest.suffix != '.md':
                        problems.append(f'{where}: {target}: an anchor into a file that is not Markdown')
                        continue
                    if dest not in cache:
                        cache[dest] = anchors(dest)
                    if anchor not in cache[dest]:
                        problems.append(f'{where}: {target}: no heading #{anchor} in {dest.relative_to(ROOT)}')
    for p in problems:
        print(p)
    print(f'{checked} relative links in {len(files)} files, {len(problems)} broken')
    return 1 if problems else 0


if __name__ == '__main__':
    sys.exit(main())

#!/usr/bin/env bash
# Installs with apt-get the Debian packages named as arguments that are not installed yet.
# Packages this release of Debian does not have are skipped with a note.
set -euo pipefail

missing=()
for p in "$@"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
[ ${#missing[@]} -eq 0 ] && exit 0

if ! command -v apt-get >/dev/null 2>&1; then
  echo "note: no apt-get here; please install: ${missing[*]}" >&2
  exit 0
fi
sudo=""
if [ "$(id -u)" -ne 0 ]; then
  if command -v sudo >/dev/null 2>&1; then sudo="sudo"; else
    echo "note: not root and no sudo; please install: ${missing[*]}" >&2
    exit 0
  fi
fi

echo "Installing: ${missing[*]}" >&2
$sudo apt-get update -qq
available=()
for p in "${missing[@]}"; do
  if apt-cache show "$p" >/dev/null 2>&1; then available+=("$p"); else echo "note: package $p is not available here, skipped" >&2; fi
done
[ ${#available[@]} -eq 0 ] && exit 0
$sudo env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${available[@]}" >&2

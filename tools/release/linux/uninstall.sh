#!/bin/sh
# Removes what install.sh placed (it lists it in ~/.local/lib/quillmoor/.installed). Your books'
# progress and settings stay in your data folder (~/.local/share/Quillmoor); delete it yourself
# if you want them gone too.
set -eu
data=${XDG_DATA_HOME:-$HOME/.local/share}
prog=$HOME/.local/lib/quillmoor
manifest=$prog/.installed
if [ ! -f "$manifest" ]; then
  echo "Quillmoor is not installed for this user (no $manifest)." >&2
  exit 1
fi
list=$(mktemp)
trap 'rm -f "$list"' EXIT
cp "$manifest" "$list"

grep '^file ' "$list" | cut -c6- | while IFS= read -r f; do rm -f "$f"; done
rm -rf "$prog"

# The desktop's caches are rebuilt from what is left; a cache folder that only this install made
# is removed whole once nothing of anyone else's is in it.
mimedir=$data/mime
if grep -qxF "dir $mimedir" "$list" && [ -z "$(ls -A "$mimedir/packages" 2>/dev/null)" ]; then
  rm -rf "$mimedir"
elif [ -d "$mimedir" ] && command -v update-mime-database >/dev/null 2>&1; then
  update-mime-database "$mimedir" || true
fi
apps=$data/applications
if grep -qxF "dir $apps" "$list" && ! ls "$apps"/*.desktop >/dev/null 2>&1; then
  rm -f "$apps/mimeinfo.cache"
elif [ -d "$apps" ] && command -v update-desktop-database >/dev/null 2>&1; then
  update-desktop-database "$apps" || true
fi

# Folders the install made, deepest first, when they are empty.
grep '^dir ' "$list" | cut -c5- | sort -r | while IFS= read -r d; do rmdir "$d" 2>/dev/null || true; done
echo "Quillmoor is uninstalled; your reading data stays in ${XDG_DATA_HOME:-$HOME/.local/share}/Quillmoor."

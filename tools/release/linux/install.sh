#!/bin/sh
# Installs Quillmoor for this user (no root): the program in ~/.local/lib/quillmoor, the command
# ~/.local/bin/quillmoor, and the menu entry, icons and story file type under $XDG_DATA_HOME
# (~/.local/share). uninstall.sh removes all of it again.
set -eu
src=$(dirname "$(readlink -f "$0")")
data=${XDG_DATA_HOME:-$HOME/.local/share}
prog=$HOME/.local/lib/quillmoor
bin=$HOME/.local/bin
manifest=$prog/.installed

# Folders this install makes are listed so that uninstall.sh removes them when they are empty again.
made=$(mktemp)
trap 'rm -f "$made"' EXIT
[ -f "$manifest" ] && grep '^dir ' "$manifest" >"$made" || true
mkdirs() {
  for d in "$@"; do
    missing=""
    p=$d
    while [ ! -d "$p" ]; do missing="$p
$missing"; p=$(dirname "$p"); done
    printf '%s' "$missing" | while IFS= read -r m; do [ -n "$m" ] && echo "dir $m" >>"$made"; done
    mkdir -p "$d"
  done
}

mkdirs "$HOME/.local/lib" "$bin" "$data/applications" "$data/mime/packages"
for png in "$src"/share/icons/hicolor/*/apps/quillmoor.png; do
  size=$(basename "$(dirname "$(dirname "$png")")")
  mkdirs "$data/icons/hicolor/$size/apps"
done

if [ "$(readlink -f "$src")" != "$(readlink -f "$prog" 2>/dev/null || echo -)" ]; then
  rm -rf "$prog"
  mkdir -p "$prog"
  cp -R "$src/." "$prog/"
fi
ln -sfn "$prog/quillmoor" "$bin/quillmoor"

# The menu entry starts the installed launcher by its full path, quoted for the desktop file.
exec_path=$(printf '%s' "$prog/quillmoor" | sed -e 's/[\\"`$]/\\\\&/g')
sed -e "s|^Exec=.*|Exec=\"$exec_path\" %f|" "$src/share/applications/quillmoor.desktop" >"$data/applications/quillmoor.desktop"
cp "$src/share/mime/packages/quillmoor.xml" "$data/mime/packages/quillmoor.xml"
for png in "$src"/share/icons/hicolor/*/apps/quillmoor.png; do
  size=$(basename "$(dirname "$(dirname "$png")")")
  cp "$png" "$data/icons/hicolor/$size/apps/quillmoor.png"
done

{
  sort -u "$made"
  echo "file $bin/quillmoor"
  echo "file $data/applications/quillmoor.desktop"
  echo "file $data/mime/packages/quillmoor.xml"
  for png in "$src"/share/icons/hicolor/*/apps/quillmoor.png; do
    size=$(basename "$(dirname "$(dirname "$png")")")
    echo "file $data/icons/hicolor/$size/apps/quillmoor.png"
  done
} >"$manifest"

command -v update-mime-database >/dev/null 2>&1 && update-mime-database "$data/mime" || true
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -f "$data/icons/hicolor/index.theme" ] && gtk-update-icon-cache -q "$data/icons/hicolor" || true

echo "Quillmoor is installed: open it from the menu, or run $bin/quillmoor"
case ":$PATH:" in *":$bin:"*) ;; *) echo "($bin is not on your PATH; add it to run plain 'quillmoor')" ;; esac

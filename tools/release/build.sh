#!/usr/bin/env bash
# Builds Quillmoor's releases, self-contained (no .NET needed on the reader's computer):
#
#   tools/release/build.sh [RID...]     RIDs: linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64 (default: all)
#
# Each lands in artifacts/release/ (or $QUILLMOOR_RELEASE_OUT): quillmoor-VERSION-linux-*.tar.gz,
# quillmoor-VERSION-win-x64.zip, quillmoor-VERSION-osx-*.zip (Quillmoor.app, not signed), with the
# sample library, the fonts, raylib's native library and the licences of what is shipped.
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
here=$root/tools/release
out=${QUILLMOOR_RELEASE_OUT:-$root/artifacts/release}
all=(linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64)
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=("${all[@]}")
for rid in "${rids[@]}"; do
  case " ${all[*]} " in *" $rid "*) ;; *) echo "build.sh: unknown RID '$rid' (one of: ${all[*]})" >&2; exit 2 ;; esac
done

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 MSBUILDDISABLENODEREUSE=1
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -1)
commit=$(git -C "$root" rev-parse HEAD 2>/dev/null || echo unknown)
work=$out/work
rm -rf "$work"
mkdir -p "$work" "$out"

echo "== icons"
dotnet run --project "$here/IconExport" -c Release -- "$work/icons" >/dev/null

# publish RID DIR [msbuild properties...]: the program, its library and the licences in DIR.
publish() {
  local rid=$1 dir=$2
  shift 2
  dotnet publish "$root/src/Quillmoor.App" -c Release -r "$rid" --self-contained \
    -p:SourceRevisionId="$commit" -p:DebugType=none -p:DebugSymbols=false "$@" -o "$dir" -nologo -v:q
  rm -f "$dir"/*.pdb
  mkdir -p "$dir/content"
  (cd "$root/content" && tar --exclude=./src -cf - .) | (cd "$dir/content" && tar -xf -)
  mkdir -p "$dir/licenses"
  cp "$here"/licenses/* "$dir/licenses/"
  local pack
  pack=$(ls -d "${NUGET_PACKAGES:-$HOME/.nuget/packages}/microsoft.netcore.app.runtime.$rid"/*/ | sort -V | tail -1)
  cp "$pack/LICENSE.TXT" "$dir/licenses/dotnet-LICENSE.TXT"
  cp "$pack/THIRD-PARTY-NOTICES.TXT" "$dir/licenses/dotnet-THIRD-PARTY-NOTICES.TXT"
  if ! ls "$dir" | grep -qiE '^(lib)?raylib\.(so|dylib|dll)$'; then
    echo "note: $rid has no raylib native library from the Raylib-cs package; the program needs libraylib from the system" >&2
  fi
}

linux() {
  local rid=$1 name=quillmoor-$version-$1
  local top=$work/$rid/$name
  publish "$rid" "$top/lib"
  install -m 755 "$here/linux/quillmoor" "$here/linux/install.sh" "$here/linux/uninstall.sh" "$top/"
  install -D -m 644 "$here/linux/quillmoor.desktop" "$top/share/applications/quillmoor.desktop"
  install -D -m 644 "$here/linux/quillmoor-mime.xml" "$top/share/mime/packages/quillmoor.xml"
  mkdir -p "$top/share/icons"
  cp -R "$work/icons/hicolor" "$top/share/icons/"
  tar -C "$work/$rid" -czf "$out/$name.tar.gz" "$name"
}

windows() {
  local rid=$1 name=quillmoor-$version-$1
  publish "$rid" "$work/$rid/Quillmoor" -p:ApplicationIcon="$work/icons/quillmoor.ico" -p:QuillmoorWindowed=true
  rm -f "$out/$name.zip"
  (cd "$work/$rid" && zip -qr -9 "$out/$name.zip" Quillmoor)
}

macos() {
  local rid=$1 name=quillmoor-$version-$1
  local app=$work/$rid/Quillmoor.app
  publish "$rid" "$app/Contents/MacOS"
  mkdir -p "$app/Contents/Resources"
  cp "$work/icons/quillmoor.icns" "$app/Contents/Resources/"
  sed -e "s/@VERSION@/$version/g" "$here/macos/Info.plist" >"$app/Contents/Info.plist"
  printf 'APPL????' >"$app/Contents/PkgInfo"
  rm -f "$out/$name.zip"
  (cd "$work/$rid" && zip -qr -9 -y "$out/$name.zip" Quillmoor.app)
}

for rid in "${rids[@]}"; do
  echo "== $rid"
  case $rid in
    linux-*) linux "$rid" ;;
    win-*) windows "$rid" ;;
    osx-*) macos "$rid" ;;
  esac
done
echo "== releases of $version ($commit)"
for rid in "${rids[@]}"; do ls -l "$out"/quillmoor-"$version"-"$rid".* | awk '{printf "%8.1f MB  %s\n", $5 / 1048576, $NF}'; done

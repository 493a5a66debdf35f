#!/usr/bin/env bash
# Makes the release archives a player downloads:
#
#   ./publish.sh [RID...]        (default: linux-x64 win-x64 osx-arm64)
#
# For each platform: one self-contained, compressed program with raylib inside (the publish
# profile src/Varkel.Desktop/Properties/PublishProfiles/RID.pubxml), the content/ folder beside it,
# the licences and a short README for players, packed as
# dist/varkel-market-VERSION-RID.tar.gz (Linux, macOS) or .zip (Windows). The Linux archive also
# holds a desktop entry and the icon in several sizes. Archives are made the same way every time
# (sorted names, one file time, no owner), so the same commit gives the same archive bytes.
set -euo pipefail
cd "$(dirname "$0")"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

rids=("$@")
if [ ${#rids[@]} -eq 0 ]; then
  rids=(linux-x64 win-x64 osx-arm64)
fi

for rid in "${rids[@]}"; do
  if [ ! -f "src/Varkel.Desktop/Properties/PublishProfiles/$rid.pubxml" ]; then
    echo "publish: no publish profile for '$rid' (there are: $(cd src/Varkel.Desktop/Properties/PublishProfiles && ls ./*.pubxml | sed 's|\./||; s|\.pubxml||' | tr '\n' ' '))" >&2
    exit 2
  fi
done

version=$(dotnet msbuild src/Varkel.Desktop/Varkel.Desktop.csproj -getProperty:Version)
commit=$(git rev-parse HEAD 2>/dev/null || echo unknown)
# One time for every file in the archives: the commit's, else now.
epoch=$(git log -1 --format=%ct 2>/dev/null || date +%s)
locked=()
if [ "${CI:-}" = "true" ]; then
  locked=(-p:RestoreLockedMode=true)
fi

mkdir -p dist
for rid in "${rids[@]}"; do
  name="varkel-market-$version-$rid"
  stage="dist/$name"
  out="src/Varkel.Desktop/bin/publish/$rid"
  rm -rf "$stage" "$out"
  echo "publish: $name"
  dotnet publish src/Varkel.Desktop/Varkel.Desktop.csproj -p:PublishProfile="$rid" "${locked[@]}" -nologo -v quiet

  mkdir -p "$stage"
  exe=varkel-market
  case "$rid" in win-*) exe=varkel-market.exe ;; esac
  src_exe="$out/Varkel.Desktop"
  case "$rid" in win-*) src_exe="$out/Varkel.Desktop.exe" ;; esac
  cp "$src_exe" "$stage/$exe"
  chmod 755 "$stage/$exe"
  cp -R "$out/content" "$stage/content"
  cp LICENSE "$stage/LICENSE.txt"
  sed -e "s/@VERSION@/$version/g" -e "s/@COMMIT@/$commit/g" -e "s/@RID@/$rid/g" -e "s/@EXE@/$exe/g" \
    release/README-player.txt > "$stage/README.txt"

  case "$rid" in
    linux-*)
      cp release/linux/varkel-market.desktop "$stage/"
      cp release/linux/install-desktop-entry.sh "$stage/"
      chmod 755 "$stage/install-desktop-entry.sh"
      for png in content/app/varkel-market-*.png; do
        size=${png##*-}; size=${size%.png}
        mkdir -p "$stage/icons/hicolor/${size}x${size}/apps"
        cp "$png" "$stage/icons/hicolor/${size}x${size}/apps/varkel-market.png"
      done
      ;;
  esac

  (cd dist && find "$name" -exec touch -h -d "@$epoch" {} +)
  case "$rid" in
    win-*)
      archive="dist/$name.zip"
      python3 - "$archive" "dist" "$name" "$epoch" <<'PY'
import os, sys, time, zipfile
archive, base, name, epoch = sys.argv[1], sys.argv[2], sys.argv[3], int(sys.argv[4])
stamp = time.gmtime(max(epoch, 315532800))[:6]
paths = []
for root, dirs, files in os.walk(os.path.join(base, name)):
    dirs.sort()
    paths += [os.path.join(root, f) for f in sorted(files)]
with zipfile.ZipFile(archive, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
    for p in paths:
        info = zipfile.ZipInfo(os.path.relpath(p, base).replace(os.sep, "/"), stamp)
        info.compress_type = zipfile.ZIP_DEFLATED
        info.external_attr = (0o100755 if os.access(p, os.X_OK) else 0o100644) << 16
        with open(p, "rb") as f:
            z.writestr(info, f.read())
PY
      ;;
    *)
      archive="dist/$name.tar.gz"
      tar --sort=name --mtime="@$epoch" --owner=0 --group=0 --numeric-owner -C dist -cf - "$name" | gzip -n -9 > "$archive"
      ;;
  esac
  rm -rf "$stage"
  echo "publish: $archive ($(du -h "$archive" | cut -f1))"
done

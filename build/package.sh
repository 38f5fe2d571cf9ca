#!/usr/bin/env bash
# Builds the game for players: a self-contained folder per platform, packed as an archive with a
# README, the icon and (on Linux) a desktop entry.
#   build/package.sh [--out DIR] [RID...]
# RIDs: linux-x64 win-x64 osx-x64 osx-arm64 (all four unless named). Archives go to DIR (out/
# in the repository unless given) as plummet-VERSION-RID.tar.gz, or .zip for Windows. Exits non-zero
# when a platform could not be built, after trying the others.
set -uo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
out="$repo/out"
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=$2; shift 2 ;;
    -h|--help) sed -n '2,7p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    linux-x64|win-x64|osx-x64|osx-arm64) rids+=("$1"); shift ;;
    *) echo "error: unknown platform or option \"$1\"; try --help" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)
mkdir -p "$out"; out=$(cd "$out" && pwd)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$repo/Directory.Build.props" | head -n 1)
[ -n "$version" ] || { echo "error: no <Version> in Directory.Build.props" >&2; exit 1; }

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
icons="$work/icons"
if ! dotnet run --project "$repo/src/Plummet.Authoring" -c Release -- icon "$icons" >/dev/null; then
  echo "error: the icon could not be made" >&2; exit 1
fi

failed=0
for rid in "${rids[@]}"; do
  name="plummet-$version-$rid"
  stage="$work/$name"
  echo "== $rid"
  if ! dotnet publish "$repo/src/Plummet.Desktop" -c Release -r "$rid" --self-contained -o "$stage" -nologo -v quiet >"$work/$rid.log" 2>&1; then
    echo "error: publishing for $rid failed:" >&2; tail -n 20 "$work/$rid.log" >&2
    failed=$((failed + 1)); continue
  fi
  cp "$icons/plummet.png" "$icons/plummet.ico" "$stage/"
  case "$rid" in
    win-*) exe=Plummet.exe; mv "$stage/Plummet.Desktop.exe" "$stage/$exe"
           start="Double-click Plummet.exe. Windows may warn that the publisher is unknown: choose
\"More info\", then \"Run anyway\"." ;;
    osx-*) exe=Plummet; mv "$stage/Plummet.Desktop" "$stage/$exe"
           start="Open a terminal in this folder and run ./Plummet. The first time, macOS may refuse a
program downloaded from the internet: run   xattr -dr com.apple.quarantine .   in this folder
first (and, on Apple silicon, if it is still refused:   codesign --force -s - Plummet  )." ;;
    *)     exe=plummet; mv "$stage/Plummet.Desktop" "$stage/$exe"
           start="Run ./plummet in this folder (or double-click it in a file manager).
To add the game to your desktop's applications menu, run ./install-desktop-entry.sh once;
it writes ~/.local/share/applications/plummet.desktop pointing at this folder." 
           sed "s|@VERSION@|$version|g" "$repo/build/package/plummet.desktop" > "$stage/plummet.desktop"
           cp "$repo/build/package/install-desktop-entry.sh" "$stage/"
           chmod +x "$stage/install-desktop-entry.sh" ;;
  esac
  chmod +x "$stage/$exe" 2>/dev/null || true
  awk -v version="$version" -v start="$start" '{ gsub(/@VERSION@/, version); if ($0 == "@START@") print start; else print }' \
    "$repo/build/package/README.txt" > "$stage/README.txt"
  case "$rid" in
    win-*) archive="$out/$name.zip"; rm -f "$archive"
           (cd "$work" && zip -qr -9 "$archive" "$name") ;;
    *)     archive="$out/$name.tar.gz"; rm -f "$archive"
           tar -C "$work" -czf "$archive" "$name" ;;
  esac || { echo "error: packing $rid failed" >&2; failed=$((failed + 1)); continue; }
  echo "$archive $(du -k "$archive" | cut -f1) KiB"
  rm -rf "$stage"
done
[ "$failed" -eq 0 ]

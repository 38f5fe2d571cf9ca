#!/usr/bin/env bash
# Checks the Linux package as a player gets it: builds it, unpacks it into an empty folder outside
# the clone and runs it from another empty folder under a virtual display, with a home and XDG
# folders of its own that start empty and nothing of the repository's environment.
#   build/check-package.sh [WORK]
# Prints "ok - CHECK" or "not ok - CHECK" for each check and exits non-zero when any failed.
set -uo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
work=${1:-$(mktemp -d)}
mkdir -p "$work"; work=$(cd "$work" && pwd)
case "$work/" in "$repo"/*) echo "not ok - the work folder $work must lie outside the clone"; exit 1 ;; esac
failures=0
ok() { echo "ok - $1"; }
fail() { echo "not ok - $1"; failures=$((failures + 1)); }

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$repo/Directory.Build.props" | head -n 1)
name="plummet-$version-linux-x64"
if "$repo/build/package.sh" --out "$work/archives" linux-x64 >"$work/package.log" 2>&1; then
  ok "the linux-x64 package builds ($(du -k "$work/archives/$name.tar.gz" | cut -f1) KiB)"
else
  fail "the linux-x64 package builds"; tail -n 30 "$work/package.log"; exit 1
fi

player="$work/player"
rm -rf "$player"; mkdir -p "$player/install" "$player/home" "$player/started-here" "$player/xdg"
tar -C "$player/install" -xzf "$work/archives/$name.tar.gz"
game="$player/install/$name/plummet"
for f in plummet README.txt plummet.png plummet.ico plummet.desktop content/scenes/Menu.scene.json content/scenes/Game_1.scene.json \
         Fonts/DejaVuSans.ttf Licenses/NOTICES.txt libraylib.so; do
  [ -e "$player/install/$name/$f" ] || fail "the package holds $f"
done

# The player's machine: an empty home and XDG folders, no settings, log or content overrides.
run() {
  (cd "$player/started-here" && env -u PLUMMET_SETTINGS -u PLUMMET_LOGS -u PLUMMET_CONTENT \
    HOME="$player/home" XDG_CONFIG_HOME="$player/xdg/config" XDG_DATA_HOME="$player/xdg/data" \
    XDG_CACHE_HOME="$player/xdg/cache" XDG_STATE_HOME="$player/xdg/state" "$game" "$@")
}
display() {
  xvfb-run -a -n $((100 + RANDOM % 800)) -s "-screen 0 1280x720x24 -noreset" bash -c "$(declare -f run); player='$player' game='$game' run \"\$@\"" run "$@"
}

shown=$(run --version 2>&1)
if [ "$shown" = "$version" ]; then ok "--version prints $version"; else fail "--version prints $version (it printed \"$shown\")"; fi

if ! command -v xvfb-run >/dev/null 2>&1; then
  fail "a virtual display (xvfb-run) to run the package on"; exit 1
fi
if display --mute --screenshot "$player/menu.png" --frames 90 >"$work/menu.log" 2>&1 && [ -s "$player/menu.png" ]; then
  ok "the menu opens from another folder and its screenshot is written"
else
  fail "the menu opens from another folder and its screenshot is written"; cat "$work/menu.log"
fi

# Level 1 with the autopilot, on past its end (the autopilot lands it in about 4600 frames).
if display --mute --level 1 --autopilot --seed 7 --size 640x360 --screenshot "$player/level.png" --frames 5400 >"$work/level.log" 2>&1 && [ -s "$player/level.png" ]; then
  ok "level 1 runs with the autopilot"
else
  fail "level 1 runs with the autopilot"; cat "$work/level.log"
fi
log="$player/xdg/data/plummet/logs/plummet.log"
if [ -f "$log" ] && grep -qE ' (Won|Failed)$' "$log"; then
  ok "level 1 played to its end ($(grep -oE ' (Won|Failed)$' "$log" | tail -n 1 | tr -d ' ')), logged in the user's data folder"
else
  fail "level 1 played to its end, logged in the user's data folder"; ls -R "$player/xdg" 2>&1 | head -n 20; tail -n 20 "$log" 2>/dev/null
fi
if [ -f "$player/xdg/config/plummet/settings.json" ]; then ok "settings are kept in the user's config folder"; else fail "settings are kept in the user's config folder"; fi
if [ -z "$(ls -A "$player/started-here")" ]; then ok "nothing is written into the folder it was started from"; else fail "nothing is written into the folder it was started from: $(ls -A "$player/started-here")"; fi

# A damaged install: without its content folder the game says so and stops with its exit code.
mv "$player/install/$name/content" "$player/install/$name/content-away"
display --mute --frames 5 >"$work/nocontent.log" 2>&1; code=$?
mv "$player/install/$name/content-away" "$player/install/$name/content"
if [ "$code" -eq 4 ] && grep -q "scenes were not found" "$work/nocontent.log"; then
  ok "without its content folder it says so and exits with code 4"
else
  fail "without its content folder it says so and exits with code 4 (it exited with $code)"; cat "$work/nocontent.log"
fi

[ "$failures" -eq 0 ]

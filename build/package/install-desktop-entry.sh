#!/bin/sh
# Adds Plummet to the desktop's applications menu, pointing at this folder; run it again after
# moving the folder. Removing ~/.local/share/applications/plummet.desktop takes it out again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
mkdir -p "$apps"
# The Exec key's quoting: a folder with spaces or quotes in its name still starts.
exec_path=$(printf '%s' "$here/plummet" | sed 's/["`$\\]/\\\\&/g')
while IFS= read -r line; do
  case "$line" in
    Exec=*) printf 'Exec="%s"\n' "$exec_path" ;;
    Icon=*) printf 'Icon=%s\n' "$here/plummet.png" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/plummet.desktop" > "$apps/plummet.desktop"
echo "Added $apps/plummet.desktop"

#!/usr/bin/env bash
# Installs Shoreline for this user only: the game in ~/.local/lib/shoreline, the command in ~/.local/bin,
# the menu entry and the icons under ~/.local/share. No root needed. "install.sh --uninstall" removes them
# again; the saved progress, settings and logs are left alone either way.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"

data="${XDG_DATA_HOME:-$HOME/.local/share}"
case "$data" in /*) ;; *) data="$HOME/.local/share" ;; esac
app="$HOME/.local/lib/shoreline"
bin="$HOME/.local/bin"
menu="$data/applications"
icons="$data/icons/hicolor"

refresh() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$menu" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
}

if [ "${1:-}" = "--uninstall" ]; then
  rm -f "$bin/shoreline" "$menu/shoreline.desktop"
  for f in "$icons"/*/apps/shoreline.png; do [ -e "$f" ] && rm -f "$f"; done
  rm -rf "$app"
  refresh
  echo "Shoreline removed (your progress and settings are kept)."
  exit 0
fi
if [ $# -gt 0 ]; then
  echo "usage: install.sh [--uninstall]" >&2
  exit 2
fi

# The new copy is put beside the old one and swapped in, so a failed copy leaves the old game working.
mkdir -p "$(dirname "$app")" "$bin" "$menu" "$icons"
rm -rf "$app.new"
cp -R "$here/game" "$app.new"
rm -rf "$app.old"
if [ -e "$app" ]; then mv "$app" "$app.old"; fi
mv "$app.new" "$app"
rm -rf "$app.old"
ln -sfn "$app/Shoreline" "$bin/shoreline"

for dir in "$here"/icons/*/apps; do
  size="$(basename "$(dirname "$dir")")"
  mkdir -p "$icons/$size/apps"
  cp "$dir/shoreline.png" "$icons/$size/apps/shoreline.png"
done

# The menu starts the game by its full path: ~/.local/bin is not on every desktop session's PATH.
sed -e "s|^Exec=.*|Exec=$bin/shoreline|" -e "s|^TryExec=.*|TryExec=$bin/shoreline|" \
  "$here/shoreline.desktop" > "$menu/shoreline.desktop"
refresh

echo "Shoreline $("$bin/shoreline" --version | sed 's/^Shoreline //') installed: run 'shoreline', or pick it from the menu."
case ":$PATH:" in *":$bin:"*) ;; *) echo "($bin is not on your PATH; add it to start the game by name.)" ;; esac

#!/usr/bin/env bash
# Builds the game's package for Linux x64: a self-contained copy (the .NET runtime comes with it, restored
# from NuGet; nothing needs to be installed to play), made ahead of time with ReadyToRun so it starts without
# waiting for the JIT, with the menu entry, the game's own icons and an install script for the user's folders.
#
#   bash build/package.sh        ->  artifacts/shoreline-<version>-linux-x64/ and artifacts/shoreline-<version>-linux-x64.tar.gz
#
# Then: tar xf shoreline-<version>-linux-x64.tar.gz && shoreline-<version>-linux-x64/install.sh
set -euo pipefail
cd "$(dirname "$0")/.."

version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/desktop/Shoreline.Desktop.csproj)"
name="shoreline-$version-linux-x64"
out="artifacts/$name"
rm -rf "$out" "artifacts/$name.tar.gz"
mkdir -p "$out"

# The SDK's own ReadyToRun step covers every assembly here, the runtime's included; the project's step for
# ordinary builds is not needed on top of it.
dotnet publish src/desktop/Shoreline.Desktop.csproj -c Release -r linux-x64 --self-contained \
  -p:PublishReadyToRun=true -p:ShorelineReadyToRun=false -p:DebugType=none \
  -o "$out/game" -nologo -v:quiet

# The icons are drawn by the game itself.
"$out/game/Shoreline" --write-icons "$out/icons" >/dev/null
cp build/package/shoreline.desktop build/package/install.sh "$out/"
chmod +x "$out/install.sh" "$out/game/Shoreline"
if command -v desktop-file-validate >/dev/null 2>&1; then desktop-file-validate "$out/shoreline.desktop"; fi

tar -C artifacts -czf "artifacts/$name.tar.gz" "$name"
echo "$out"

#!/usr/bin/env bash
# Writes the icon files from the drawing assets/icon/skyknight.svg: the hicolor sizes under
# packaging/linux/share/icons and the window icon packaging/Icon.bmp. Run it after changing the
# drawing; the icon tests fail while the files are stale.
set -euo pipefail
cd "$(dirname "$0")/.."
SKYKNIGHT_WRITE_ICONS=1 dotnet test tests/Skyknight.Desktop.Tests --filter "FullyQualifiedName~IconFileTests"

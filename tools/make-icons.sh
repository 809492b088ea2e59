#!/usr/bin/env bash
# Writes the icon files from the drawing assets/icon/skyknight.svg: the hicolor sizes under
# packaging/linux/share/icons, the window icon packaging/Icon.bmp and the Windows program's icon
# packaging/windows/skyknight.ico (PNG images from 16 to 256 pixels). Run it after changing the
# drawing; the icon tests fail while the files are stale.
set -euo pipefail
cd "$(dirname "$0")/.."
SKYKNIGHT_WRITE_ICONS=1 dotnet test tests/Skyknight.Desktop.Tests --filter "FullyQualifiedName~IconFileTests"

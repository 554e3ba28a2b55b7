#!/usr/bin/env bash
# Builds and runs every test; the real-window tests run under Xvfb.
set -euo pipefail
cd "$(dirname "$0")"
. scripts/setup.sh

need_dotnet
need_packages python3:python3 fc-match:fontconfig hangul-font:fonts-nanum symbol-font:fonts-dejavu-core xvfb-run:xvfb xauth:xauth zbarimg:zbar-tools xdotool:xdotool xclip:xclip xprop:x11-utils desktop-file-validate:desktop-file-utils dbus-daemon:dbus-daemon openbox:openbox import:imagemagick xwd:x11-apps x-composite:libxcomposite1 atspi-bus:at-spi2-core pyatspi:python3-pyatspi orca:orca speech-dispatcher:speech-dispatcher "${NATIVE_TOOLCHAIN[@]}"

dotnet build Tilvo.slnx -v q -nologo
# The client as ./run.sh ships it, natively compiled, for the test that drives it (NativeClientTests); a change
# that breaks native compilation fails here. Every other test runs the JIT build.
publish_native src/Tilvo.Desktop test-client
export TILVO_NATIVE_CLIENT="$PWD/artifacts/test-client/Tilvo.Desktop"
# The window tests start their own Xvfb through xvfb-run; the rest need no display.
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test Tilvo.slnx --no-build -v q --nologo --logger "console;verbosity=minimal" "$@"

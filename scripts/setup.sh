# Shared set-up for run.sh and test.sh: makes a fresh Debian machine ready, or says what it lacks.
# Usage: . scripts/setup.sh; need_packages CMD:PACKAGE ...

die() { echo "tilvo: $*" >&2; exit 1; }

as_root() {
  if [ "$(id -u)" = 0 ]; then "$@"
  elif command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then sudo "$@"
  else return 1
  fi
}

apt_install() {
  command -v apt-get >/dev/null 2>&1 || return 1
  as_root env DEBIAN_FRONTEND=noninteractive apt-get install -y -q "$@" >/dev/null 2>&1 && return 0
  as_root apt-get update -q >/dev/null 2>&1 || return 1
  as_root env DEBIAN_FRONTEND=noninteractive apt-get install -y -q "$@" >/dev/null 2>&1
}

# Whether fontconfig lists a font matching the pattern. The listing is read whole before it is looked at:
# piping it into a reader that stops at the first match (grep -q) cuts fc-list off with SIGPIPE, and under
# pipefail that turned an installed font into a missing one whenever the listing was long.
has_font() {
  local fonts
  fonts=$(fc-list "$@" file 2>/dev/null) || return 1
  [ -n "$fonts" ]
}

# The packages of CHECK:PACKAGE pairs whose check fails, space-separated. CHECK is a command name,
# "hangul-font", "symbol-font", "zlib-headers", "x-composite", "atspi-bus" (the accessibility bus's launcher,
# which is no command on PATH) or "pyatspi" (the system Python's AT-SPI module).
missing_packages() {
  local missing=()
  for pair in "$@"; do
    local check=${pair%%:*} package=${pair#*:}
    case $check in
      hangul-font) has_font :lang=ko || missing+=("$package") ;;
      symbol-font) has_font 'DejaVu Sans' || missing+=("$package") ;;
      zlib-headers) [ -e /usr/include/zlib.h ] || missing+=("$package") ;;
      atspi-bus) [ -x /usr/libexec/at-spi-bus-launcher ] || missing+=("$package") ;;
      pyatspi) /usr/bin/python3 -c 'import pyatspi' >/dev/null 2>&1 || missing+=("$package") ;;
      x-composite) compgen -G '/usr/lib*/*libXcomposite.so.1' >/dev/null || compgen -G '/usr/lib*/*/libXcomposite.so.1' >/dev/null || missing+=("$package") ;;
      *) command -v "$check" >/dev/null 2>&1 || missing+=("$package") ;;
    esac
  done
  echo "${missing[*]}"
}

# Installs the packages named (space-separated), if any; fails (status 1) where they cannot be installed.
install_missing() {
  [ -z "$1" ] && return 0
  echo "tilvo: installing $1" >&2
  # shellcheck disable=SC2086 # one word a package
  apt_install $1
}

# Installs what is missing of CHECK:PACKAGE pairs, or stops and names it.
need_packages() {
  local missing
  missing=$(missing_packages "$@")
  install_missing "$missing" || die "please install the Debian package(s) $missing (as root: apt-get install $missing)"
}

# Like need_packages, but fails quietly (status 1) where the packages cannot be installed.
want_packages() {
  install_missing "$(missing_packages "$@")"
}

# What the native compiler needs besides the SDK: clang to compile and link (binutils comes with it), and
# zlib's headers, as .NET's native deployment asks of a Debian machine.
NATIVE_TOOLCHAIN=(clang:clang zlib-headers:zlib1g-dev)

need_dotnet() {
  command -v dotnet >/dev/null 2>&1 || die "the .NET 10 SDK is needed (https://dot.net); dotnet is not on PATH"
  local sdks
  sdks=$(dotnet --list-sdks)
  [[ $'\n'$sdks == *$'\n'10.* ]] || die "the .NET 10 SDK is needed; found: ${sdks//$'\n'/ }"
}

# This machine's runtime identifier for a self-contained publish; nothing where .NET has no runtime pack.
machine_rid() {
  case $(uname -m) in
    x86_64) echo linux-x64 ;;
    aarch64|arm64) echo linux-arm64 ;;
  esac
}

# How the client can be published here: "native" (the toolchain is installed, or is now), "readytorun" where
# it is missing and cannot be installed (no root, no sudo, no apt, or the install failed), "portable" where
# .NET has no runtime pack for the processor.
client_build_kind() {
  if [ -z "$(machine_rid)" ]; then echo portable
  elif want_packages "${NATIVE_TOOLCHAIN[@]}"; then echo native
  else echo readytorun
  fi
}

# Runs a publish (the command after NAME) into a fresh folder and puts it in place of artifacts/NAME only once
# it is whole: nothing of an earlier publish of the other kind is left beside it, and a failed one leaves
# the last good one as it was.
publish_into() {
  local name=$1; shift
  local fresh="artifacts/.$name.new"
  rm -rf "$fresh"
  "$@" -o "$fresh" -v q -nologo >&2 || return 1
  rm -rf "artifacts/$name"
  mv "$fresh" "artifacts/$name"
}

# Publishes a project natively compiled ahead of time into artifacts/NAME: one executable with the runtime and
# every library compiled in, no JIT and no IL (beside the client only libraylib.so and the string tables). Trim
# and AOT warnings are errors. Needs NATIVE_TOOLCHAIN.
publish_native() {
  local project=$1 name=$2 aot=()
  # A project that declares PublishAot restores for it in every build. Given on the command line, it would reach
  # the projects it references too, and their restore would then differ between a build and a publish, each
  # making the other compile everything again.
  grep -qs '<PublishAot>true</PublishAot>' "$project"/*.csproj || aot=(-p:PublishAot=true)
  publish_into "$name" dotnet publish "$project" -c Release -r "$(machine_rid)" "${aot[@]}" \
    -p:DebugType=none -p:CopyOutputSymbolsToPublishDirectory=false
}

# Publishes a project ahead-of-time compiled (ReadyToRun) into artifacts/NAME: the window then opens
# without waiting for the JIT. It carries its own runtime, compiled with the program into one composite
# image: the framework's generic code that the program instantiates (the JSON reader's text scanning among
# it) is then compiled ahead too, instead of starting unoptimised and waiting to be re-jitted.
publish_ready_to_run() {
  local project=$1 name=$2 rid
  rid=$(machine_rid)
  if [ -n "$rid" ]; then
    publish_into "$name" dotnet publish "$project" -c Release -r "$rid" --self-contained true -p:PublishAot=false \
      -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true
  else
    publish_into "$name" dotnet publish "$project" -c Release -p:PublishAot=false
  fi
}

# Publishes the client as it ships into artifacts/NAME (default "client"): natively compiled where this machine
# can (see client_build_kind), else ReadyToRun, and says which it built.
publish_client() {
  local name=${1:-client} kind how
  kind=$(client_build_kind)
  case $kind in
    native)
      how="natively compiled (PublishAot)"
      publish_native src/Tilvo.Desktop "$name" ;;
    readytorun)
      how="ReadyToRun composite"
      echo "tilvo: the native compiler's toolchain ($(missing_packages "${NATIVE_TOOLCHAIN[@]}")) is missing and cannot be installed here; building ReadyToRun instead" >&2
      publish_ready_to_run src/Tilvo.Desktop "$name" ;;
    *)
      how="for the installed .NET runtime"
      echo "tilvo: .NET has no self-contained runtime for this processor ($(uname -m))" >&2
      publish_ready_to_run src/Tilvo.Desktop "$name" ;;
  esac
  echo "tilvo: built the client $how in artifacts/$name ($(du -sh "artifacts/$name" | cut -f1))" >&2
}

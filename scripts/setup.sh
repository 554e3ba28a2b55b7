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

# Each argument is CHECK:PACKAGE, where CHECK is a command name, "hangul-font" or "symbol-font".
need_packages() {
  local missing=()
  for pair in "$@"; do
    local check=${pair%%:*} package=${pair#*:}
    case $check in
      hangul-font) has_font :lang=ko || missing+=("$package") ;;
      symbol-font) has_font 'DejaVu Sans' || missing+=("$package") ;;
      *) command -v "$check" >/dev/null 2>&1 || missing+=("$package") ;;
    esac
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  echo "tilvo: installing ${missing[*]}" >&2
  apt_install "${missing[@]}" || die "please install the Debian package(s) ${missing[*]} (as root: apt-get install ${missing[*]})"
}

need_dotnet() {
  command -v dotnet >/dev/null 2>&1 || die "the .NET 10 SDK is needed (https://dot.net); dotnet is not on PATH"
  local sdks
  sdks=$(dotnet --list-sdks)
  [[ $'\n'$sdks == *$'\n'10.* ]] || die "the .NET 10 SDK is needed; found: ${sdks//$'\n'/ }"
}

# Publishes a project ahead-of-time compiled (ReadyToRun) into artifacts/NAME: the window then opens
# without waiting for the JIT. It carries its own runtime, compiled with the program into one composite
# image: the framework's generic code that the program instantiates (the JSON reader's text scanning among
# it) is then compiled ahead too, instead of starting unoptimised and waiting to be re-jitted.
publish_ready_to_run() {
  local project=$1 name=$2 rid
  case $(uname -m) in
    x86_64) rid=linux-x64 ;;
    aarch64|arm64) rid=linux-arm64 ;;
    *) rid="" ;;
  esac
  if [ -n "$rid" ]; then
    dotnet publish "$project" -c Release -r "$rid" --self-contained true -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true \
      -o "artifacts/$name" -v q -nologo >&2
  else
    dotnet publish "$project" -c Release -o "artifacts/$name" -v q -nologo >&2
  fi
}

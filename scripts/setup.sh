# Shared by ./run, ./test and ./bench: finds the repository and installs the system packages they need.
set -euo pipefail
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1
program=$root/artifacts/bin/Calderun/release/Calderun.dll
stamp=$program.built

run_packages=(libmpv2 ffmpeg fonts-noto-cjk fonts-symbola libfontconfig1 libgl1 libglx-mesa0 libgl1-mesa-dri
    libx11-6 libxcursor1 libxi6 libxinerama1 libxrandr2 xdg-utils)
window_test_packages=(xvfb xauth xdotool curl)

fail() {
    echo "$1" >&2
    exit 1
}

require_packages() {
    command -v dotnet >/dev/null || fail "Calderun needs the .NET 10 SDK: https://dotnet.microsoft.com/download"
    if ! command -v apt-get >/dev/null; then
        command -v ffmpeg >/dev/null || fail "Please install ffmpeg (with libx265), libmpv and the fonts Noto Sans CJK SC and Symbola."
        return
    fi

    local missing=() package as_root=()
    for package in "$@"; do
        [[ $(dpkg-query -W -f='${Status}' "$package" 2>/dev/null) == *"ok installed"* ]] || missing+=("$package")
    done
    [ ${#missing[@]} -gt 0 ] || return 0

    echo "Installing system packages: ${missing[*]}"
    [ "$(id -u)" = 0 ] || as_root=(sudo)
    "${as_root[@]}" apt-get update -qq &&
        "${as_root[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null ||
        fail "Please install these packages and try again: ${missing[*]}"
}

# Builds a project or the solution, and shows the compiler's output only when it fails.
build() {
    local output
    output=$(dotnet build "$root/$1" --verbosity quiet 2>&1) || fail "$output"
}

# Builds something that contains the program, and dates the stamp to the start: a file saved meanwhile counts as newer.
build_program() {
    mkdir -p "$(dirname "$stamp")"
    touch "$stamp.$$"
    build "$1"
    mv "$stamp.$$" "$stamp"
}

# Becomes the given command. Left alone, glibc keeps a heap for every few threads, and the frames that one video's decoder
# has freed are of no use to the next one's: the application would hold almost twice the memory.
launch() {
    MALLOC_ARENA_MAX=1 exec "$@"
}

program_is_built() {
    [ -f "$stamp" ] && [ -z "$(find "$root/src" "$root"/Directory.* "$root/global.json" -newer "$stamp" -print -quit)" ]
}

#!/usr/bin/env bash
# Release builds: a self-contained game (no .NET install needed) for each desktop system, with
# the assets beside the executable, packed into dist/ as Rushline-<rid>.tar.gz (.zip for Windows);
# and the designers' balance tool, rushline-balance, in an archive of its own beside it,
# Rushline-balance-<rid>: the player's build carries neither the tool nor its chart library.
#
#   tools/publish.sh                 all four: linux-x64 win-x64 osx-x64 osx-arm64
#   tools/publish.sh linux-x64 ...   only those
#
# Each build is checked before it is packed: the executable, raylib's native library for that
# system and CPU, and every file under assets/; the game's holds no chart library either.
#
# On a Linux x64 machine the linux-x64 build is compiled ahead of time to native code (it starts
# in about half the time; it needs clang and zlib1g-dev); the others are ReadyToRun, since native
# compilation can't target another system. PUBLISH_AOT=0 makes a ReadyToRun linux-x64 build.
set -euo pipefail
caller=$(pwd)
cd "$(dirname "$0")/.."

rids=("$@")
if [ ${#rids[@]} -eq 0 ]; then
  rids=(linux-x64 win-x64 osx-x64 osx-arm64)
fi

# Executable, native library and the bytes that open it: ELF, PE ("MZ") or 64-bit Mach-O with
# its CPU type (x86_64 07000001, arm64 0c000001).
layout() {
  case "$1" in
    linux-x64) echo "Rushline libraylib.so 7f454c46" ;;
    win-x64) echo "Rushline.exe raylib.dll 4d5a" ;;
    osx-x64) echo "Rushline libraylib.dylib cffaedfe07000001" ;;
    osx-arm64) echo "Rushline libraylib.dylib cffaedfe0c000001" ;;
    *) return 1 ;;
  esac
}

magic() { od -An -tx1 -N"$2" "$1" | tr -d ' \n'; }

fail() { echo "publish: $*" >&2; exit 1; }

# Checks a published folder (also used by CI on unpacked archives).
check() {
  local rid=$1 dir=$2 exe lib head
  read -r exe lib head < <(layout "$rid") || fail "unknown runtime '$rid' (linux-x64, win-x64, osx-x64, osx-arm64)"
  [ -f "$dir/$exe" ] || fail "$rid: no executable $exe in $dir"
  [ -f "$dir/$lib" ] || fail "$rid: raylib's native library $lib is missing from $dir"
  [ "$(magic "$dir/$lib" $((${#head} / 2)))" = "$head" ] || fail "$rid: $lib is not a $rid library"
  [ "$(magic "$dir/$exe" $((${#head} / 2)))" = "$head" ] || fail "$rid: $exe is not a $rid executable"
  if [[ $rid == osx-arm64 ]]; then
    # Apple silicon refuses to start unsigned code; the SDK signs it ad hoc (a code directory blob).
    LC_ALL=C grep -q $'\xfa\xde\x0c\x02' "$dir/$exe" || fail "$rid: $exe carries no code signature"
  fi
  local missing
  missing=$(comm -23 <(cd assets && find . -type f | sort) <(cd "$dir/assets" 2>/dev/null && find . -type f | sort))
  [ -z "$missing" ] || fail "$rid: assets missing from the build: $missing"
}

# The player's build: no balance tool, no chart library.
check_game_only() {
  local rid=$1 dir=$2 extra
  extra=$(cd "$dir" && ls | grep -iE '^(rushline-balance|scottplot|skiasharp|libskiasharp|harfbuzz|libharfbuzz)' || true)
  [ -z "$extra" ] || fail "$rid: the player's build holds the designers' tool or its chart library: $extra"
}

# The designers' tool: its executable for that system, and the assets its games play.
check_tool() {
  local rid=$1 dir=$2 exe=rushline-balance missing
  [[ $rid == win-* ]] && exe=rushline-balance.exe
  [ -f "$dir/$exe" ] || fail "$rid: no executable $exe in $dir"
  missing=$(comm -23 <(cd assets && find . -type f | sort) <(cd "$dir/assets" 2>/dev/null && find . -type f | sort))
  [ -z "$missing" ] || fail "$rid: assets missing from the balance tool's build: $missing"
}

# tools/publish.sh --check RID DIR: checks an unpacked build (CI runs it on the archives);
# tools/publish.sh --check-tool RID DIR the designers' one.
if [ "${1:-}" = "--check" ]; then
  [ $# -eq 3 ] || fail "usage: tools/publish.sh --check RID DIR"
  check "$2" "$(cd "$caller" && cd "$3" && pwd)"
  check_game_only "$2" "$(cd "$caller" && cd "$3" && pwd)"
  exit 0
fi
if [ "${1:-}" = "--check-tool" ]; then
  [ $# -eq 3 ] || fail "usage: tools/publish.sh --check-tool RID DIR"
  check_tool "$2" "$(cd "$caller" && cd "$3" && pwd)"
  exit 0
fi

native=()
for rid in "${rids[@]}"; do
  layout "$rid" >/dev/null || fail "unknown runtime '$rid' (linux-x64, win-x64, osx-x64, osx-arm64)"
  if [[ $rid == linux-x64 && $(uname -s) == Linux && $(uname -m) == x86_64 && ${PUBLISH_AOT:-1} != 0 ]]; then
    command -v clang >/dev/null || fail "the native linux-x64 build needs clang and zlib1g-dev (apt-get install clang zlib1g-dev), or PUBLISH_AOT=0 for a ReadyToRun build"
  fi
done
if [ "${PUBLISH_AOT:-1}" = 0 ]; then
  native=(-p:PublishAot=false)
fi

pack() {
  local rid=$1 name=$2
  if [[ $rid == win-* ]]; then
    command -v zip >/dev/null || fail "zip is needed for the Windows archive (apt-get install zip)"
    (cd dist && zip -qr -9 "$name.zip" "$name")
    echo "publish: dist/$name.zip ($(du -h "dist/$name.zip" | cut -f1))"
  else
    tar -C dist -czf "dist/$name.tar.gz" "$name"
    echo "publish: dist/$name.tar.gz ($(du -h "dist/$name.tar.gz" | cut -f1))"
  fi
}

mkdir -p dist
for rid in "${rids[@]}"; do
  name="Rushline-$rid"
  dir="dist/$name"
  rm -rf "$dir" "dist/$name.tar.gz" "dist/$name.zip"
  echo "publish: $rid"
  dotnet publish src/Game.Desktop -c Release -r "$rid" --self-contained -o "$dir" -nologo -v quiet ${native[@]+"${native[@]}"}
  check "$rid" "$dir"
  check_game_only "$rid" "$dir"
  pack "$rid" "$name"

  tool="Rushline-balance-$rid"
  rm -rf "dist/$tool" "dist/$tool.tar.gz" "dist/$tool.zip"
  echo "publish: $rid balance tool"
  dotnet publish src/Balance.Cli -c Release -r "$rid" --self-contained -o "dist/$tool" -nologo -v quiet
  check_tool "$rid" "dist/$tool"
  pack "$rid" "$tool"
done

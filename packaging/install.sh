#!/usr/bin/env bash
# Installs Spotless as a desktop program for one user (or under any prefix), or removes it again.
#
#   packaging/install.sh [--prefix DIR] [--build DIR]
#   packaging/install.sh --uninstall [--prefix DIR]
#
# The prefix defaults to ~/.local. The build is the player build's folder (default out/player,
# published first with the command in README.md when it is missing). An install puts:
#   PREFIX/lib/spotless/...                          the build (the game, its libraries and assets)
#   PREFIX/bin/spotless                              a link to the game
#   PREFIX/share/applications/spotless.desktop       the menu entry
#   PREFIX/share/icons/hicolor/*/apps/spotless.*     the icon in each size, and scalable
#   PREFIX/share/metainfo/org.spotlessgame.Spotless.metainfo.xml
#   PREFIX/share/doc/spotless/...                    licence, notices, assets' origins, changes
# and lists each file and each folder it made in PREFIX/share/spotless/installed, which the
# uninstall reads: it removes exactly those files, then those folders where they are empty.
# Exit codes: 0 done, 1 failed (the line says why), 64 the command line cannot be used.
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
repo="$(dirname "$here")"
prefix="${HOME:-}/.local"
build=""
uninstall=0
app_id="org.spotlessgame.Spotless"

usage() { echo "usage: $0 [--prefix DIR] [--build DIR] | --uninstall [--prefix DIR]" >&2; exit 64; }
fail() { echo "install: $*" >&2; exit 1; }

while (($#)); do
  case "$1" in
    --prefix) (($# >= 2)) || usage; prefix="$2"; shift 2 ;;
    --build) (($# >= 2)) || usage; build="$2"; shift 2 ;;
    --uninstall) uninstall=1; shift ;;
    -h|--help) sed -n '2,20p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) usage ;;
  esac
done
[[ "$prefix" == /* ]] || { echo "install: the prefix must be an absolute path, not '$prefix'" >&2; exit 64; }
# The menu entry names the game by its path: characters the entry would need escaped are refused.
[[ "$prefix" != *[\"\`\$\\%]* && "$prefix" != *$'\n'* ]] || { echo "install: the prefix may not hold \" \` \$ \\ % or a line break" >&2; exit 64; }
prefix="${prefix%/}"
manifest="$prefix/share/spotless/installed"

remove_installed() {
  [[ -f "$manifest" ]] || return 0
  local kind path
  local -a folders=()
  while IFS=' ' read -r kind path; do
    case "$kind" in
      file) [[ -f "$prefix/$path" || -L "$prefix/$path" ]] && rm -f -- "$prefix/$path" ;;
      folder) folders+=("$path") ;;
    esac
  done < "$manifest"
  rm -f -- "$manifest"
  # Deepest first: a folder is removed only once the files in it have gone, and only when empty.
  local i
  for ((i = ${#folders[@]} - 1; i >= 0; i--)); do
    rmdir -- "$prefix/${folders[i]}" 2>/dev/null || true
  done
}

if ((uninstall)); then
  [[ -f "$manifest" ]] || fail "nothing installed under $prefix (no $manifest)"
  remove_installed
  echo "removed Spotless from $prefix"
  exit 0
fi

if [[ -z "$build" ]]; then
  build="$repo/out/player"
  if [[ ! -x "$build/Spotless" ]]; then
    echo "publishing the player build into $build"
    dotnet publish "$repo/src/Spotless.Desktop" -c Release -r linux-x64 -p:PlayerBuild=true -o "$build"
  fi
fi
build="$(cd "$build" && pwd)" || fail "no build folder $build"
[[ -x "$build/Spotless" && -d "$build/Assets" ]] || fail "$build is not a build of the game (no Spotless and Assets there)"

# A new install replaces an earlier one whole, so no file of an older version is left behind.
remove_installed

declare -a listed=()
make_folder() { # Makes a folder below the prefix, listing every level it had to make.
  local rel="$1" part="" piece
  local IFS=/
  for piece in $rel; do
    part="${part:+$part/}$piece"
    if [[ ! -d "$prefix/$part" ]]; then
      mkdir -- "$prefix/$part" || fail "cannot make $prefix/$part"
      listed+=("folder $part")
    fi
  done
}
put() { # put SOURCE RELATIVE-DESTINATION MODE
  make_folder "$(dirname "$2")"
  install -m "$3" -- "$1" "$prefix/$2" || fail "cannot write $prefix/$2"
  listed+=("file $2")
}
write_list() {
  make_folder "share/spotless"
  printf '%s\n' "${listed[@]}" "file share/spotless/installed" > "$manifest"
}
trap 'write_list' EXIT # Even a failed install leaves a list, so an uninstall can take it back.

mkdir -p -- "$prefix" || fail "cannot make $prefix"
while IFS= read -r -d '' file; do
  rel="${file#"$build"/}"
  mode=644; [[ -x "$file" ]] && mode=755
  put "$file" "lib/spotless/$rel" "$mode"
done < <(find "$build" -type f -print0 | sort -z)

make_folder "bin"
ln -sfn -- "../lib/spotless/Spotless" "$prefix/bin/spotless"
listed+=("file bin/spotless")

entry="$(mktemp)"
sed "s|^Exec=.*|Exec=\"$prefix/bin/spotless\"|" "$here/spotless.desktop" > "$entry"
put "$entry" "share/applications/spotless.desktop" 644
rm -f -- "$entry"
for png in "$here"/icons/*.png; do
  size="$(basename "$png" .png)"
  put "$png" "share/icons/hicolor/$size/apps/spotless.png" 644
done
put "$here/spotless.svg" "share/icons/hicolor/scalable/apps/spotless.svg" 644
put "$here/$app_id.metainfo.xml" "share/metainfo/$app_id.metainfo.xml" 644
for doc in LICENSE ASSETS.md THIRD-PARTY-NOTICES.md CHANGELOG.md; do
  put "$repo/$doc" "share/doc/spotless/$doc" 644
done
echo "installed Spotless into $prefix (run $prefix/bin/spotless, or find it in the menu)"

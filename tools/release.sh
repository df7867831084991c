#!/usr/bin/env bash
# Builds the release folders the players download, one per platform, and checks what each holds:
#
#   tools/release.sh [--out DIR] [--no-build] [RID ...] [-- EXTRA PUBLISH ARGUMENTS]
#
# RIDs: linux-x64 win-x64 osx-arm64 osx-x64 (default: all four), built side by side. Each is published from its profile in
# src/Throttle/Properties/PublishProfiles (self-contained, one executable, raylib's native library and the content
# folder beside it) into DIR (default: dist/) as:
#   throttle-VERSION-linux-x64/      Throttle, libraylib.so, Content/, licenses/, README.txt, throttle.desktop,
#                                    throttle.png, install-menu-entry.sh; and throttle-VERSION-linux-x64.tar.gz
#   throttle-VERSION-win-x64/        Throttle.exe (with the icon), raylib.dll, Content\, licenses\, README.txt;
#                                    and throttle-VERSION-win-x64.zip
#   throttle-VERSION-osx-ARCH/       Throttle.app (Contents/Info.plist, MacOS/Throttle, MacOS/libraylib.dylib,
#                                    MacOS/Content, Resources/Throttle.icns), licenses/, README.txt;
#                                    and throttle-VERSION-osx-ARCH.tar.gz
# The version comes from Directory.Build.props, the icon is the game's own, painted by the program
# (--export-icons) from its Release build, which the script makes first unless --no-build says it is already there.
# Arguments after -- go to every dotnet publish (e.g. -p:PublishReadyToRun=false).
# Needs the .NET SDK, tar and zip. Ends with 1 when a folder lacks what it must hold.
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
out="$repo/dist"
rids=()
extra=()
build=1
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out="$2"; shift 2 ;;
    --out=*) out="${1#--out=}"; shift ;;
    --no-build) build=0; shift ;;
    --) shift; extra=("$@"); break ;;
    linux-x64 | win-x64 | osx-arm64 | osx-x64) rids+=("$1"); shift ;;
    *) echo "release.sh: unknown argument '$1' (RIDs: linux-x64 win-x64 osx-arm64 osx-x64)" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
for tool in dotnet tar zip; do
  command -v "$tool" >/dev/null 2>&1 || { echo "release.sh: needs $tool" >&2; exit 2; }
done
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

project="$repo/src/Throttle/Throttle.csproj"
templates="$repo/tools/release"
# Both properties from one evaluation of the project, printed as JSON with one "Name": "value" a line.
properties="$(dotnet msbuild "$project" -nologo -getProperty:Version -getProperty:BundledNETCoreAppPackageVersion)"
version="" runtime=""
while IFS='=' read -r name value; do
  case "$name" in
    Version) version="$value" ;;
    BundledNETCoreAppPackageVersion) runtime="$value" ;;
  esac
done < <(sed -n 's/^ *"\([A-Za-z]*\)": *"\([^"]*\)",\{0,1\} *$/\1=\2/p' <<<"$properties")
[ -n "$version" ] && [ -n "$runtime" ] || { echo "release.sh: could not read Version and BundledNETCoreAppPackageVersion of $project" >&2; exit 2; }
jitter="$(sed -n 's|.*Include="Jitter2" Version="\([^"]*\)".*|\1|p' "$repo/Directory.Packages.props")"
packages="$(dotnet nuget locals global-packages --list | sed 's/^global-packages: *//')"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# The icon files, painted by the program itself.
if [ "$build" -eq 1 ]; then
  dotnet build "$project" -c Release -nologo -v quiet >/dev/null
fi
dotnet "$repo/src/Throttle/bin/Release/net10.0/Throttle.dll" --export-icons "$work/icons" >/dev/null

licences() {
  local into="$1" rid="$2" pack="$packages/microsoft.netcore.app.runtime.$rid/$runtime"
  mkdir -p "$into"
  cp "$templates/licenses/raylib.txt" "$templates/licenses/Raylib-cs.txt" "$into/"
  cp "$packages/jitter2/$jitter/LICENSE" "$into/Jitter2.txt"
  cp "$packages/jitter2/$jitter/THIRD-PARTY-NOTICES.txt" "$into/Jitter2-third-party-notices.txt"
  cp "$pack/LICENSE.TXT" "$into/dotnet-runtime.txt"
  cp "$pack/THIRD-PARTY-NOTICES.TXT" "$into/dotnet-runtime-third-party-notices.txt"
}

# check RID FOLDER: what a player's folder must hold; says what is missing and fails.
check() {
  local rid="$1" folder="$2" exe="" native="" lib="" missing=0
  case "$rid" in
    linux-x64) lib="$folder"; exe="Throttle"; native="libraylib.so" ;;
    win-x64) lib="$folder"; exe="Throttle.exe"; native="raylib.dll" ;;
    osx-*) lib="$folder/Throttle.app/Contents/MacOS"; exe="Throttle"; native="libraylib.dylib" ;;
  esac
  need() { [ -e "$1" ] || { echo "release.sh: $rid: missing ${1#"$folder"/}" >&2; missing=1; }; }
  need "$lib/$exe"
  need "$lib/$native"
  need "$lib/Content/catalogue.json"
  need "$lib/Content/Levels"
  need "$lib/Content/Localisation"
  for licence in raylib Raylib-cs Jitter2 dotnet-runtime; do need "$folder/licenses/$licence.txt"; done
  need "$folder/README.txt"
  case "$rid" in
    linux-x64) need "$folder/throttle.desktop"; need "$folder/throttle.png"; need "$folder/install-menu-entry.sh" ;;
    osx-*) need "$folder/Throttle.app/Contents/Info.plist"; need "$folder/Throttle.app/Contents/Resources/Throttle.icns" ;;
  esac
  if [ "$rid" != win-x64 ] && [ -e "$lib/$exe" ] && [ ! -x "$lib/$exe" ]; then
    echo "release.sh: $rid: $exe is not executable" >&2; missing=1
  fi
  if ls "$lib"/*.pdb >/dev/null 2>&1; then
    echo "release.sh: $rid: symbol files in the folder" >&2; missing=1
  fi
  return "$missing"
}

# One platform: published from its own copy of the sources, so the platforms build side by side without sharing
# the intermediate files (nor touching the build output the tests run), then laid out, checked and archived.
release() {
  local rid="$1" name="throttle-$version-$1" folder="$out/throttle-$version-$1" src="$work/$1/src" start=$SECONDS
  rm -rf "$folder" "$out/$name.tar.gz" "$out/$name.zip"
  mkdir -p "$src"
  (cd "$repo" && tar --exclude=bin --exclude=obj -cf - src Directory.Build.props Directory.Packages.props .editorconfig) | tar -xf - -C "$src"
  dotnet publish "$src/src/Throttle/Throttle.csproj" -nologo -v quiet -p:PublishProfile="$rid" \
    -p:ReleaseIcon="$work/icons/throttle.ico" -o "$work/$rid/publish" "${extra[@]}" >"$work/$rid/publish.log" 2>&1 ||
    { cat "$work/$rid/publish.log" >&2; echo "release.sh: $rid: dotnet publish failed" >&2; return 1; }
  case "$rid" in
    osx-*)
      local app="$folder/Throttle.app/Contents" arch="${rid#osx-}"
      [ "$arch" = x64 ] && arch=x86_64
      mkdir -p "$app/MacOS" "$app/Resources"
      cp -a "$work/$rid/publish/." "$app/MacOS/"
      sed -e "s|@VERSION@|$version|g" -e "s|@ARCH@|$arch|g" "$templates/Info.plist" > "$app/Info.plist"
      printf 'APPL????' > "$app/PkgInfo"
      cp "$work/icons/Throttle.icns" "$app/Resources/"
      ;;
    *)
      mkdir -p "$folder"
      cp -a "$work/$rid/publish/." "$folder/"
      ;;
  esac
  licences "$folder/licenses" "$rid"
  sed "s|@VERSION@|$version|g" "$templates/README.txt" > "$folder/README.txt"
  if [ "$rid" = linux-x64 ]; then
    cp "$templates/throttle.desktop" "$templates/install-menu-entry.sh" "$work/icons/throttle.png" "$folder/"
  fi
  # Files land with the same modes whoever builds them; the executables and the script stay runnable.
  find "$folder" -type d -exec chmod 755 {} + && find "$folder" -type f -exec chmod 644 {} +
  case "$rid" in
    linux-x64) chmod 755 "$folder/Throttle" "$folder/install-menu-entry.sh" ;;
    osx-*) chmod 755 "$folder/Throttle.app/Contents/MacOS/Throttle" ;;
  esac
  check "$rid" "$folder" || return 1
  local archive
  if [ "$rid" = win-x64 ]; then
    archive="$name.zip"
    (cd "$out" && zip -qr -X "$archive" "$name")
  else
    archive="$name.tar.gz"
    tar -C "$out" -czf "$out/$archive" --owner=0 --group=0 "$name"
  fi
  echo "$rid: $out/$archive ($(du -h "$out/$archive" | cut -f1), $((SECONDS - start)) s)"
}

pids=()
for rid in "${rids[@]}"; do
  release "$rid" >"$work/$rid.out" &
  pids+=("$!")
done
failed=0
for i in "${!rids[@]}"; do
  wait "${pids[$i]}" || failed=1
  cat "$work/${rids[$i]}.out"
done
exit "$failed"

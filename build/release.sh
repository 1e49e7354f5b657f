#!/usr/bin/env bash
# Makes the release archives of Overtake, self-contained (no .NET needed on the player's machine):
#
#   build/release.sh [RID ...]        default: linux-x64 win-x64 osx-x64 osx-arm64
#
# into artifacts/release/ (or $OVERTAKE_RELEASE_OUT): Overtake-<version>-<rid>.tar.gz, .zip for Windows.
# The version is the one in src/Overtake.Desktop/Overtake.Desktop.csproj. Each archive holds the game compiled
# ahead of time, its native libraries, a player's README and the licence texts of everything shipped: for Linux one
# native program holding the game and the runtime (Native AOT, which needs clang or gcc and zlib's headers to link),
# for Windows and macOS the runtime beside the game precompiled for it (ReadyToRun; Native AOT cannot build for
# another operating system). The project file chooses which, by platform.
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"
project=src/Overtake.Desktop/Overtake.Desktop.csproj
out=${OVERTAKE_RELEASE_OUT:-$root/artifacts/release}
if [ "$#" -gt 0 ]; then rids=("$@"); else rids=(linux-x64 win-x64 osx-x64 osx-arm64); fi

for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64 | win-x64 | osx-x64 | osx-arm64) ;;
    *) echo "release: unknown platform '$rid' (linux-x64, win-x64, osx-x64 or osx-arm64)" >&2; exit 2 ;;
  esac
done

for tool in dotnet tar gzip zip python3; do
  command -v "$tool" >/dev/null || { echo "release: needs '$tool' on PATH" >&2; exit 1; }
done

version=$(dotnet msbuild "$project" -nologo -getProperty:Version)
packages=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: *//')
packages=${packages%/}
apache=/usr/share/common-licenses/Apache-2.0
[ -f "$apache" ] || { echo "release: needs the Apache-2.0 licence text at $apache (Debian's base-files)" >&2; exit 1; }

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"
log() { echo "release: $*"; }

# The icon the game draws, as files: PNGs at every size, .icns for macOS, .ico for Windows.
log "drawing the icons"
dotnet build "$project" -c Release -nologo -v quiet -p:SatelliteResourceLanguages=en >"$work/build.log" 2>&1 || { cat "$work/build.log" >&2; exit 1; }
dotnet "src/Overtake.Desktop/bin/Release/net10.0/Overtake.Desktop.dll" --write-icons "$work/icons"

# The player's README; $1 is the platform.
player_readme() {
  local rid=$1 start data
  case "$rid" in
    linux-*)
      start='Unpack the archive anywhere and run ./Overtake in its folder (or double-click it).
To have Overtake in the desktop'"'"'s application menu with its icon, run ./install-desktop-entry.sh
once; it adds overtake.desktop and the icons to your own ~/.local/share (nothing system-wide).
Move the folder later? Run it again.
It runs on 64-bit Linux with glibc 2.35 or newer (Ubuntu 22.04, Debian 12, Fedora 36 or any later
release) on any x86-64 processor of the last fifteen years (with SSE4.2); on an older system it says
which part is missing and stops.'
      data='~/.local/share/Overtake (or $XDG_DATA_HOME/Overtake when XDG_DATA_HOME is set)' ;;
    win-*)
      start='Unzip the archive anywhere and double-click Overtake.exe in its folder.
Windows may ask before starting a program from the internet: "More info", then "Run anyway".'
      data='%LOCALAPPDATA%\Overtake' ;;
    osx-*)
      start='Unpack the archive and drag Overtake.app into Applications (or anywhere), then open it.
The app is not notarised: the first time, right-click it, choose Open, and confirm.
Built for '"${rid#osx-}"' Macs; the other archive of the same version is for the other kind.'
      data='~/Library/Application Support/Overtake' ;;
  esac
  cat <<EOF
Overtake $version
=================

A 3D traffic-driving arcade game: race down an endless highway full of traffic, steer across
the lanes, brake, honk and burn nitro. Near misses, time at top speed and distance become points
and money for cars, colours and modes; the third hit at speed ends the run.

Starting
--------
$start

Nothing else needs installing. Overtake needs a graphics driver with OpenGL 3.3; where no window
can be opened it says so in one line and stops.

Controls
--------
Steer            Left / Right arrows, A / D     gamepad: left stick, d-pad
Brake            Space                          gamepad: A (south)
Nitro            F                              gamepad: X (west), right trigger
Horn             H                              gamepad: Y (north)
Pause            Esc, P                         gamepad: Start
Back             Esc, Backspace                 gamepad: B (east)
Menu focus       arrow keys, Enter to press     gamepad: d-pad, A
Quick restart    R (on the pause menu and the result panel)
Full screen      F11

Options -> Controls rebinds every action, keyboard and gamepad. The mouse clicks every button.

Where your progress is kept
---------------------------
$data

Progress (progress.db) is saved the moment it changes, with backups of the last launches beside it
(progress.db.bak ...). The same folder holds controls.json and window.json (your controls and window
settings), replays/ (your last and best runs), and the logs: overtake.log for this launch and
overtake.log.1 to .3 for the three before, none over 5 MB. The game's own folder is never written
to: it may be read-only. Deleting the data folder starts the game afresh.

If it crashes
-------------
Overtake writes crash-<time>.txt into the data folder above and says where on the console. Please
send that file (it holds the version, your system, the last log lines and the error; no personal
data beyond the folder names) with a few words on what you were doing, to where you got the game.

Command line
------------
Overtake --help lists the options, Overtake --version prints $version.
Overtake store export prints your progress as JSON (a copy to keep); store import FILE brings it back.

Licences
--------
The licences folder holds the licence texts of the .NET runtime, Raylib, Raylib-cs, SQLite and the
libraries the game is built with.
EOF
}

# Licence texts of everything a published folder ships: every package its deps.json names, the runtime.
licences() {
  local deps=$1 dest=$2 rid=$3
  mkdir -p "$dest"
  local runtime="$packages/microsoft.netcore.app.runtime.$rid"
  runtime="$runtime/$(ls "$runtime" | sort -V | tail -1)"
  cp "$runtime/LICENSE.TXT" "$dest/dotnet-runtime-LICENSE.txt"
  cp "$runtime/THIRD-PARTY-NOTICES.TXT" "$dest/dotnet-runtime-THIRD-PARTY-NOTICES.txt"
  if [ "$rid" = linux-x64 ]; then
    # The native program also holds the runtime's ahead-of-time parts (its garbage collector, type system, start-up).
    local aot="$packages/runtime.$rid.microsoft.dotnet.ilcompiler"
    aot="$aot/$(ls "$aot" | sort -V | tail -1)"
    cp "$aot/THIRD-PARTY-NOTICES.TXT" "$dest/dotnet-native-aot-THIRD-PARTY-NOTICES.txt"
  fi
  cp build/licenses/raylib.txt "$dest/raylib-LICENSE.txt"
  python3 - "$deps" "$packages" "$runtime/LICENSE.TXT" "$apache" build/licenses/Raylib-cs.txt "$dest" <<'PY'
import json, os, re, sys
deps, packages, mit, apache, raylib_cs, dest = sys.argv[1:]
texts = {"MIT": open(mit).read(), "Apache-2.0": open(apache).read(), "Zlib": open(raylib_cs).read()}
sources = {
    "MIT": "the MIT licence text as the .NET runtime package ships it",
    "Apache-2.0": "the Apache License 2.0 text",
    "Zlib": "the LICENSE file of the Raylib-cs repository",
}
index = []
for name, lib in json.load(open(deps))["libraries"].items():
    if lib["type"] != "package":
        continue
    pid, ver = name.split("/")
    nuspec_path = os.path.join(packages, pid.lower(), ver, pid.lower() + ".nuspec")
    nuspec = open(nuspec_path, encoding="utf-8-sig").read()
    expr = re.search(r'<license type="expression">([^<]+)</license>', nuspec)
    if not expr or expr.group(1) not in texts:
        sys.exit(f"release: no licence text for {pid} {ver} ({expr.group(1) if expr else 'no licence expression'})")
    licence = expr.group(1)
    field = lambda tag: (re.search(rf"<{tag}>([^<]*)</{tag}>", nuspec) or [None, ""])[1]
    with open(os.path.join(dest, f"{pid}-LICENSE.txt"), "w") as f:
        f.write(f"{pid} {ver}\nLicence: {licence} (as the package declares it)\n")
        if field("copyright"):
            f.write(f"Copyright: {field('copyright')}\n")
        if field("projectUrl"):
            f.write(f"Project: {field('projectUrl')}\n")
        f.write(f"\nBelow: {sources[licence]}.\n\n{texts[licence]}")
    index.append(f"{pid} {ver}: {licence}")
with open(os.path.join(dest, "README.txt"), "w") as f:
    f.write("Licences of what this copy of Overtake ships\n\n")
    f.write(".NET runtime: dotnet-runtime-LICENSE.txt, and dotnet-runtime-THIRD-PARTY-NOTICES.txt for what it contains\n")
    if os.path.exists(os.path.join(dest, "dotnet-native-aot-THIRD-PARTY-NOTICES.txt")):
        f.write(".NET's native ahead-of-time runtime, compiled into the program (MIT, the same licence): dotnet-native-aot-THIRD-PARTY-NOTICES.txt\n")
    f.write("raylib (the native graphics, window, input and audio library inside Raylib-cs): Zlib, raylib-LICENSE.txt\n")
    f.write("SQLite (the database engine inside SQLitePCLRaw.lib.e_sqlite3): public domain (Copyright: D. Richard Hipp; 'put on the public domain by the sqlite3 contributors', as Debian's copyright record of sqlite3 states it)\n")
    for line in index:
        f.write(line + f" ({line.split(':')[0].split(' ')[0]}-LICENSE.txt)\n")
PY
}

publish() {
  local rid=$1 dir=$2
  local extra=()
  # The Windows program file carries the icon too.
  [ "$rid" = win-x64 ] && extra+=("-p:ApplicationIcon=$work/icons/Overtake.ico")
  dotnet publish "$project" -c Release -r "$rid" --self-contained -nologo -v quiet -o "$dir" \
    -p:SatelliteResourceLanguages=en "${extra[@]}" >"$work/publish-$rid.log" 2>&1 \
    || { cat "$work/publish-$rid.log" >&2; exit 1; }
}

# The package list of a publish: beside its output, or for the native program (which has none) the build's own.
deps_of() {
  local rid=$1 dir=$2
  if [ -f "$dir/Overtake.Desktop.deps.json" ]; then
    echo "$dir/Overtake.Desktop.deps.json"
  else
    echo "src/Overtake.Desktop/bin/Release/net10.0/$rid/Overtake.Desktop.deps.json"
  fi
}

for rid in "${rids[@]}"; do
  name="Overtake-$version-$rid"
  stage="$work/stage/$name"
  published="$work/publish/$rid"
  log "publishing $rid"
  publish "$rid" "$published"
  mkdir -p "$stage"
  case "$rid" in
    linux-*)
      # One native program and the two native libraries; its debugging symbols (.dbg) and the pdbs stay behind.
      cp -a "$published/Overtake.Desktop" "$stage/Overtake"
      cp -a "$published/"*.so "$stage/"
      for size in 16 32 48 64 128 256 512; do
        mkdir -p "$stage/icons/hicolor/${size}x${size}/apps"
        cp "$work/icons/overtake-$size.png" "$stage/icons/hicolor/${size}x${size}/apps/overtake.png"
      done
      cat >"$stage/overtake.desktop" <<EOF
[Desktop Entry]
Type=Application
Name=Overtake
GenericName=Racing game
Comment=Race down an endless highway full of traffic
Exec=Overtake
TryExec=Overtake
Icon=overtake
Terminal=false
Categories=Game;ArcadeGame;
StartupNotify=true
EOF
      cp build/install-desktop-entry.sh "$stage/install-desktop-entry.sh"
      chmod +x "$stage/Overtake" "$stage/install-desktop-entry.sh"
      player_readme "$rid" >"$stage/README.txt"
      licences "$(deps_of "$rid" "$published")" "$stage/licenses" "$rid"
      ;;
    win-*)
      cp -a "$published/." "$stage/"
      mv "$stage/Overtake.Desktop.exe" "$stage/Overtake.exe"
      player_readme "$rid" | sed 's/$/\r/' >"$stage/README.txt"
      licences "$(deps_of "$rid" "$published")" "$stage/licenses" "$rid"
      ;;
    osx-*)
      app="$stage/Overtake.app/Contents"
      mkdir -p "$app/MacOS" "$app/Resources"
      cp -a "$published/." "$app/MacOS/"
      mv "$app/MacOS/Overtake.Desktop" "$app/MacOS/Overtake"
      chmod +x "$app/MacOS/Overtake"
      cp "$work/icons/Overtake.icns" "$app/Resources/Overtake.icns"
      cat >"$app/Info.plist" <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>Overtake</string>
  <key>CFBundleDisplayName</key><string>Overtake</string>
  <key>CFBundleIdentifier</key><string>com.overtake.game</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleExecutable</key><string>Overtake</string>
  <key>CFBundleIconFile</key><string>Overtake</string>
  <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.racing-games</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
EOF
      player_readme "$rid" >"$stage/README.txt"
      licences "$(deps_of "$rid" "$published")" "$stage/licenses" "$rid"
      ;;
  esac

  # Owners and times of this machine are nobody's business; files sort the same in every archive.
  find "$stage" -exec touch -h -d "@${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || date +%s)}" {} +
  case "$rid" in
    win-*)
      rm -f "$out/$name.zip"
      (cd "$work/stage" && zip -q -r -X "$out/$name.zip" "$name")
      archive="$out/$name.zip" ;;
    *)
      tar --sort=name --owner=0 --group=0 --numeric-owner -C "$work/stage" -cf - "$name" | gzip -9n >"$out/$name.tar.gz"
      archive="$out/$name.tar.gz" ;;
  esac
  log "$(du -h "$archive" | cut -f1) $archive"
done

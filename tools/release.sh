#!/usr/bin/env bash
# Builds the downloads a player unpacks and runs, with no .NET installed:
#   tools/release.sh [RID…]     RIDs: linux-x64, win-x64, osx-arm64 (all three when none is given)
# into dist/: skybus-VERSION-linux-x64.tar.gz, skybus-VERSION-win-x64.zip, skybus-VERSION-osx-arm64.tar.gz.
# Each unpacks to one folder skybus-VERSION-RID/ with the executable (an .app bundle on macOS), raylib for that
# platform, the fonts, a player's README.txt and licenses/; the Linux one adds skybus.desktop and icons/.
#
# linux-x64 is compiled to native code (Native AOT); Windows and macOS can't be compiled natively from here, so they
# are ReadyToRun (bench/README.md has the figures behind both). SKYBUS_RELEASE_BUILD=jit|r2r|aot builds every RID
# given that way instead, for measuring; aot only for the RID of this machine.
# SKYBUS_RELEASE_DIST=DIR writes the packages there instead of dist/. Intermediate files go to out/release/. Exit 0 when every package was written, 1 on a failed build, 2 on bad usage.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
proj="$here/src/SkyBus.Desktop/SkyBus.Desktop.csproj"
files="$here/tools/release"
work="$here/out/release"
dist="${SKYBUS_RELEASE_DIST:-$here/dist}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

rids=("$@")
[ ${#rids[@]} = 0 ] && rids=(linux-x64 win-x64 osx-arm64)
for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64|win-x64|osx-arm64) ;;
    *) echo "release.sh: unknown RID '$rid'; expected linux-x64, win-x64 or osx-arm64" >&2; exit 2 ;;
  esac
done
case "${SKYBUS_RELEASE_BUILD:-}" in
  ''|jit|r2r|aot) ;;
  *) echo "release.sh: SKYBUS_RELEASE_BUILD='$SKYBUS_RELEASE_BUILD' is not a build kind; expected jit, r2r or aot" >&2; exit 2 ;;
esac
command -v dotnet >/dev/null 2>&1 || { echo "release.sh: the .NET 10 SDK (dotnet) is not installed" >&2; exit 2; }

version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$here/Directory.Build.props" | head -n 1)"
[ -n "$version" ] || { echo "release.sh: no <Version> in Directory.Build.props" >&2; exit 1; }
packages="$(dotnet nuget locals global-packages -l | sed 's/^global-packages: *//')"
mkdir -p "$work" "$dist"

# The icons are drawn by the game's own code, so any build of it writes them.
rm -rf "$work/icons"
SKYBUS_BUILD=jit SKYBUS_WRITE_ICONS="$work/icons" "$here/skybus" || { echo "release.sh: could not draw the icons" >&2; exit 1; }

# The newest copy in the package cache of a file the restore brought in (licences of what we ship).
from_package() { # package-id relative-path
  local f
  f="$(ls -d "$packages/$1"/*/"$2" 2>/dev/null | sort -V | tail -n 1)"
  [ -n "$f" ] || { echo "release.sh: $1 has no $2 in $packages" >&2; return 1; }
  printf '%s\n' "$f"
}

player_readme() { # rid out-file
  local run where options="Run it with --help for the command-line options, --version for the version."
  case "$1" in
    linux-x64)
      run="Unpack, then run ./SkyBus in the folder (or double-click it). It needs an X11 or Wayland desktop with OpenGL 3.3.
To add it to the applications menu, in the folder:
  mkdir -p ~/.local/share/icons ~/.local/share/applications
  cp -r icons/hicolor ~/.local/share/icons/
  sed \"s|^Exec=.*|Exec=\$PWD/SkyBus|\" skybus.desktop > ~/.local/share/applications/skybus.desktop"
      where="Progress, settings and records: ~/.config/skybus (or \$XDG_CONFIG_HOME/skybus).
The log: ~/.local/state/skybus/skybus.log (or \$XDG_STATE_HOME/skybus). Screenshots (F9): ~/Pictures/SkyBus." ;;
    win-x64)
      run="Unzip, then double-click SkyBus.exe in the folder. Windows may ask once whether to run an unsigned program:
choose More info -> Run anyway."
      where="Progress, settings and records: %USERPROFILE%\\.config\\skybus.
The log: %USERPROFILE%\\.local\\state\\skybus\\skybus.log. Screenshots (F9): %USERPROFILE%\\Pictures\\SkyBus."
      options="SkyBus.exe is a window program, so what it prints (--help, --version) doesn't reach a console; the log's first
line names the version." ;;
    osx-arm64)
      run="Unpack, then open SkyBus.app (Apple silicon). The app is not notarised: the first time, right-click it and choose
Open, or run: xattr -dr com.apple.quarantine SkyBus.app"
      where="Progress, settings and records: ~/.config/skybus.
The log: ~/.local/state/skybus/skybus.log. Screenshots (F9): ~/Pictures/SkyBus." ;;
  esac
  RUN="$run" FILES="$where" OPTIONS="$options" VERSION="$version" python3 - "$files/README.txt" "$2" "$1" <<'PY'
import os, sys
text = open(sys.argv[1], encoding="utf-8").read()
for key in ("VERSION", "RUN", "FILES", "OPTIONS"):
    text = text.replace("@" + key + "@", os.environ[key])
open(sys.argv[2], "w", encoding="utf-8", newline="\r\n" if sys.argv[3].startswith("win") else "\n").write(text)
PY
}

info_plist() { # out-file
  cat >"$1" <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>SkyBus</string>
  <key>CFBundleDisplayName</key><string>SkyBus</string>
  <key>CFBundleIdentifier</key><string>games.skybus.SkyBus</string>
  <key>CFBundleExecutable</key><string>SkyBus</string>
  <key>CFBundleIconFile</key><string>skybus</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>LSMinimumSystemVersion</key><string>12.0</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.arcade-games</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
EOF
}

host_rid="linux-x64"
for rid in "${rids[@]}"; do
  kind="${SKYBUS_RELEASE_BUILD:-}"
  [ -z "$kind" ] && { [ "$rid" = "$host_rid" ] && kind=aot || kind=r2r; }
  if [ "$kind" = aot ] && [ "$rid" != "$host_rid" ]; then
    echo "release.sh: a native (aot) build of $rid can only be made on $rid; use jit or r2r" >&2; exit 2
  fi
  props=(-p:DebugType=none -p:SatelliteResourceLanguages=en)
  # The IL builds are trimmed too: the runtime and libraries keep only what the game reaches (the trim analysis
  # has nothing to warn about, and warnings fail the build).
  case "$kind" in
    aot) props+=(-p:PublishAot=true -p:StripSymbols=true) ;;
    r2r) props+=(-p:PublishReadyToRun=true -p:PublishTrimmed=true) ;;
    jit) props+=(-p:PublishTrimmed=true) ;;
  esac

  name="skybus-$version-$rid"
  stage="$work/$rid"
  rm -rf "$stage"
  mkdir -p "$stage"
  echo "release: $rid ($kind)"
  log="$stage/publish.log"
  # Its own artifacts folder: the RID's restore and build never touch the obj/ and bin/ that ./skybus and the tests use.
  if ! dotnet publish "$proj" -c Release -r "$rid" --self-contained --artifacts-path "$work/build-$rid-$kind" \
      -o "$stage/publish" "${props[@]}" -nologo -v quiet -clp:NoSummary >"$log" 2>&1; then
    grep -E ': (error|warning) ' "$log" | sort -u >&2 || cat "$log" >&2
    echo "release.sh: the $rid build failed" >&2; exit 1
  fi
  rm -f "$stage/publish/"*.dbg "$stage/publish/"*.pdb

  root="$stage/$name"
  if [ "$rid" = osx-arm64 ]; then
    contents="$root/SkyBus.app/Contents"
    mkdir -p "$contents/MacOS" "$contents/Resources"
    cp -a "$stage/publish/." "$contents/MacOS/"
    cp "$work/icons/skybus.icns" "$contents/Resources/"
    info_plist "$contents/Info.plist"
  else
    mkdir -p "$root"
    cp -a "$stage/publish/." "$root/"
  fi
  if [ "$rid" = linux-x64 ]; then
    cp "$files/skybus.desktop" "$root/"
    for s in 16 24 32 48 64 128 256; do
      mkdir -p "$root/icons/hicolor/${s}x${s}/apps"
      cp "$work/icons/skybus-$s.png" "$root/icons/hicolor/${s}x${s}/apps/skybus.png"
    done
  fi
  player_readme "$rid" "$root/README.txt"
  mkdir -p "$root/licenses"
  cp "$files/licenses/"*.txt "$root/licenses/"
  cp "$(from_package jitter2 LICENSE)" "$root/licenses/Jitter2.txt"
  cp "$(from_package jitter2 THIRD-PARTY-NOTICES.txt)" "$root/licenses/Jitter2-third-party-notices.txt"
  cp "$(from_package "microsoft.netcore.app.runtime.$rid" LICENSE.TXT)" "$root/licenses/dotnet-runtime.txt"
  cp "$(from_package "microsoft.netcore.app.runtime.$rid" THIRD-PARTY-NOTICES.TXT)" "$root/licenses/dotnet-runtime-third-party-notices.txt"

  if [ "$rid" = win-x64 ]; then
    out="$dist/$name.zip"
    rm -f "$out"
    if command -v zip >/dev/null 2>&1; then (cd "$stage" && zip -qrX9 "$out" "$name")
    else (cd "$stage" && python3 -m zipfile -c "$out" "$name"); fi
  else
    out="$dist/$name.tar.gz"
    tar -C "$stage" --owner=0 --group=0 --numeric-owner --sort=name -cf - "$name" | gzip -9n >"$out"
  fi
  echo "release: $out ($(du -k "$out" | cut -f1) KiB packed, $(du -sk "$root" | cut -f1) KiB unpacked)"
done

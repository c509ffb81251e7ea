#!/usr/bin/env bash
# Makes the release archive for one platform, built from this source tree:
#   tools/release.sh RID OUTDIR        RID: linux-x64, win-x64 or osx-arm64
# gives OUTDIR/clearfield-<version>-<rid>.tar.gz (Linux, macOS) or .zip (Windows), holding a
# self-contained, ReadyToRun-compiled program (no .NET needed on the player's machine), LICENSE,
# a player's README and the icon; Linux also a .desktop file, macOS an .app bundle.
# The version is the one in Directory.Build.props. Needs the .NET SDK, tar, and zip or python3.
set -euo pipefail

usage() { echo "usage: tools/release.sh linux-x64|win-x64|osx-arm64 OUTDIR" >&2; exit 2; }
[ $# -eq 2 ] || usage
rid=$1
case "$rid" in linux-x64|win-x64|osx-arm64) ;; *) usage ;; esac
root=$(cd "$(dirname "$0")/.." && pwd)
mkdir -p "$2"
out=$(cd "$2" && pwd)
project=src/Clearfield.Desktop/Clearfield.Desktop.csproj

version=$(cd "$root" && dotnet msbuild "$project" -getProperty:Version)
[ -n "$version" ] || { echo "release: no Version in Directory.Build.props" >&2; exit 1; }
name="clearfield-$version-$rid"

work=$(mktemp -d "${TMPDIR:-/tmp}/clearfield-release.XXXXXX")
trap 'rm -rf "$work"' EXIT

# A copy of the tree without its build output: the release is built from clean, and a build here
# never touches the bin/ and obj/ of the tree someone is working in.
mkdir "$work/src"
(cd "$root" && tar --exclude=bin --exclude=obj --exclude=.git --exclude=TestResults -cf - .) | tar -xf - -C "$work/src"

# ReadyToRun cross-compiles for every one of the three from any of them.
# Trimming is partial: only assemblies that declare themselves trimmable lose what nothing calls (the
# .NET libraries, System.CommandLine, Microsoft.Data.Sqlite and the like); the game's own three
# assemblies are kept whole, since their scene and physics layers find component methods by
# reflection, which the trimmer cannot follow (so its analysis warnings about them are not errors
# here). The analytics' JSON of a string goes through the reflection serializer, which stays on.
# A trimmed build of 89 MB comes to 40 MB, and plays the autopilot's 3600 s byte for byte the same.
# No symbols and English only: a player gets no .pdb files and no translated library messages.
publish() {
  dotnet publish "$work/src/$project" -c Release -r "$rid" --self-contained true \
    -p:PublishReadyToRun="$1" -p:PublishTrimmed="$2" -p:TrimMode=partial \
    -p:SuppressTrimAnalysisWarnings=true -p:EnableTrimAnalyzer=false \
    -p:JsonSerializerIsReflectionEnabledByDefault=true \
    -p:DebugType=none -p:DebugSymbols=false -p:SatelliteResourceLanguages=en \
    -p:GenerateDocumentationFile=false -p:ContinuousIntegrationBuild=true \
    -o "$work/publish" -nologo -v:q
}
if ! publish true true; then
  echo "release: the ReadyToRun, trimmed build failed for $rid; building without ReadyToRun and trimming" >&2
  rm -rf "$work/publish"
  publish false false
fi
find "$work/publish" -name '*.pdb' -delete

case "$rid" in
  win-*) exe=clearfield.exe ;;
  *) exe=clearfield ;;
esac
[ -f "$work/publish/$exe" ] || { echo "release: the build made no $exe" >&2; exit 1; }

stage="$work/stage/$name"
mkdir -p "$stage"
doc="$root/tools/release"
case "$rid" in
  linux-*)
    cp -a "$work/publish/." "$stage/"
    chmod +x "$stage/clearfield"
    cp "$root/src/Clearfield.Desktop/Assets/icon.png" "$stage/clearfield.png"
    cp "$doc/clearfield.desktop" "$stage/clearfield.desktop"
    cp "$doc/README-linux.txt" "$stage/README.txt"
    ;;
  osx-*)
    app="$stage/Clearfield.app/Contents"
    mkdir -p "$app/MacOS" "$app/Resources"
    cp -a "$work/publish/." "$app/MacOS/"
    chmod +x "$app/MacOS/clearfield"
    cp "$root/src/Clearfield.Desktop/Assets/icon.icns" "$app/Resources/clearfield.icns"
    sed "s/@VERSION@/$version/g" "$doc/Info.plist" > "$app/Info.plist"
    cp "$root/src/Clearfield.Desktop/Assets/icon.png" "$stage/clearfield.png"
    cp "$doc/README-macos.txt" "$stage/README.txt"
    ;;
  win-*)
    cp -a "$work/publish/." "$stage/"
    cp "$root/src/Clearfield.Desktop/Assets/icon.ico" "$stage/clearfield.ico"
    # Windows' own editor wants CRLF line ends.
    sed 's/$/\r/' "$doc/README-windows.txt" > "$stage/README.txt"
    ;;
esac
cp "$root/LICENSE" "$stage/LICENSE"
cp "$root/CHANGELOG.md" "$stage/CHANGELOG.md"
sed -i "s/@VERSION@/$version/g" "$stage/README.txt"

case "$rid" in
  win-*)
    archive="$out/$name.zip"
    rm -f "$archive"
    if command -v zip >/dev/null 2>&1; then
      (cd "$work/stage" && zip -q -r -X "$archive" "$name")
    else
      python3 - "$work/stage" "$name" "$archive" <<'PY'
import os, sys, zipfile
base, name, archive = sys.argv[1:]
with zipfile.ZipFile(archive, "w", zipfile.ZIP_DEFLATED) as z:
    for folder, _, files in os.walk(os.path.join(base, name)):
        for f in sorted(files):
            full = os.path.join(folder, f)
            z.write(full, os.path.relpath(full, base))
PY
    fi
    ;;
  *)
    archive="$out/$name.tar.gz"
    tar -C "$work/stage" --owner=0 --group=0 -czf "$archive" "$name"
    ;;
esac
echo "$archive ($(du -h "$archive" | cut -f1))"

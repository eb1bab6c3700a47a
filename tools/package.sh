#!/usr/bin/env bash
# Builds the packages a family downloads: self-contained (no .NET install needed) for linux-x64,
# win-x64 and osx-arm64, each an archive with the program, its content, the licences and a README.
# The Linux one also carries the menu entry, the icons (48, 128, 256, rendered from the splash art)
# and install.sh, which installs it under ~/.local.
# Usage: tools/package.sh OUTDIR [RID...]     (default RIDs: linux-x64 win-x64 osx-arm64)
# The runtime packs restore through the machine's normal NuGet configuration.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out=$(mkdir -p "${1:?usage: tools/package.sh OUTDIR [RID...]}" && cd "$1" && pwd); shift
rids=("$@"); [ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
version=$(git -C "$root" describe --tags --always 2>/dev/null || echo dev)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

icons="$work/icons"
dotnet run --project "$root/tools/IconRender" -c Release --artifacts-path "$work/artifacts" -v q -- \
  "$root/content/Host/splash.svg" "$icons" 48 128 256 >/dev/null

licences() {
  local dir=$1 nuget=${NUGET_PACKAGES:-$HOME/.nuget/packages}
  mkdir -p "$dir"
  cp "$root/packaging/licences/THIRD-PARTY.txt" "$dir/"
  cp "$root/content/Fonts/Quicksand-OFL.txt" "$dir/"
  local dotnet_root; dotnet_root=$(dirname "$(readlink -f "$(command -v dotnet)")")
  for f in LICENSE.txt ThirdPartyNotices.txt; do
    [ -f "$dotnet_root/$f" ] && cp "$dotnet_root/$f" "$dir/dotnet-$f"
  done
  cp "$nuget/skiasharp/4.155.0/LICENSE.txt" "$dir/SkiaSharp-LICENSE.txt"
  local hb; hb=$(ls -d "$nuget"/harfbuzzsharp/*/ | sort -V | tail -1)
  cp "$hb/LICENSE.txt" "$dir/HarfBuzzSharp-LICENSE.txt"
}

: > "$out/NATIVE-LIBS.txt"
for rid in "${rids[@]}"; do
  name="ScoopKitchen-$version-$rid"
  app="$work/$name"
  echo "== $rid"
  # Its own artifacts folder: packaging leaves the checkout's bin/ and obj/ alone.
  dotnet publish "$root/src/Desktop" -c Release -r "$rid" --self-contained true \
    -p:DebugType=None -p:DebugSymbols=false -o "$app" --artifacts-path "$work/artifacts" -v q --nologo
  [ -d "$app/content/Scenes" ] || { echo "content missing in $rid build" >&2; exit 1; }
  cp "$root/packaging/README.txt" "$app/README.txt"
  licences "$app/licences"
  if [[ $rid == linux-* ]]; then
    cp "$root/packaging/linux/scoopkitchen.desktop" "$root/packaging/linux/install.sh" "$app/"
    chmod +x "$app/install.sh" "$app/ScoopKitchen"
    cp -R "$icons" "$app/icons"
  fi
  # Native libraries only (the managed SkiaSharp.dll and friends are left out of the list).
  { echo "$rid:"; (cd "$app" && find . -maxdepth 1 -type f | sed 's|^\./||' \
      | grep -E '\.(so|dylib)$|^(raylib|libSkiaSharp|libHarfBuzzSharp|coreclr|clrjit|clrgc|clrgcexp|clretwrc|hostfxr|hostpolicy|mscordaccore|mscordbi|msquic|Microsoft\.DiaSymReader\.Native\..*)\.dll$' \
      | sort | sed 's/^/  /'); } >> "$out/NATIVE-LIBS.txt"
  case $rid in
    win-*) (cd "$work" && rm -f "$out/$name.zip" && zip -qr "$out/$name.zip" "$name") ; echo "$out/$name.zip" ;;
    *) tar -C "$work" -czf "$out/$name.tar.gz" "$name"; echo "$out/$name.tar.gz" ;;
  esac
done
echo "native libraries: $out/NATIVE-LIBS.txt"

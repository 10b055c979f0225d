#!/bin/sh
# Builds the release folders a player runs without installing .NET: one self-contained folder
# per platform under publish/, compiled ahead of time (ReadyToRun) so the game starts sooner.
# Run from the repository root: sh packaging/publish.sh [RID...]  (default: all three)
set -eu
rids=${*:-linux-x64 win-x64 osx-arm64}
for rid in $rids; do
    out="publish/$rid"
    rm -rf "$out"
    dotnet publish src/Shunt.Desktop -c Release -r "$rid" --self-contained -p:PublishReadyToRun=true -o "$out"
    case "$rid" in
        linux-*)
            cp packaging/linux/shunt.desktop packaging/linux/install.sh "$out"/
            chmod +x "$out/install.sh" ;;
    esac
    echo "publish.sh: $out ready"
done

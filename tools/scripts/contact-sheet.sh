#!/usr/bin/env bash
# A contact sheet of levels' start positions: each level is opened in the game's own window (under
# xvfb-run, small, with a throw-away data folder), its screen taken with --screenshot once the level
# plate has faded, and the shots are put side by side with ImageMagick's montage, each labelled with
# its level id.
#
#   tools/scripts/contact-sheet.sh OUT.png 1000 1001 1019 ...       the levels named, 5 to a row
#   tools/scripts/contact-sheet.sh OUT.png stage 2                  a stage's live levels in play order, 5 to a row
#   tools/scripts/contact-sheet.sh OUT.png daily 2026-12-24 ...     each day's levels in play order, one row a day
#
# The level list comes from the level database beside the built program (run `dotnet build` first;
# BURROW_DLL names another build). SIZE (default 270x585), FRAMES (default 170: the plate is gone by
# then) and JOBS (shots taken at once, default 3) change how the shots are taken. A tall board shows
# the screen a player starts on, its top.
set -euo pipefail

usage() {
    sed -n '2,14p' "$0" | sed 's/^# \{0,1\}//' >&2
    exit 2
}

[ $# -ge 2 ] || usage
out=$1
shift

root=$(cd "$(dirname "$0")/../.." && pwd)
dll=${BURROW_DLL:-}
if [ -z "$dll" ]; then
    for c in Release Debug; do
        if [ -f "$root/src/Burrow/bin/$c/net10.0/Burrow.dll" ]; then dll="$root/src/Burrow/bin/$c/net10.0/Burrow.dll"; break; fi
    done
fi
[ -n "$dll" ] && [ -f "$dll" ] || { echo "contact-sheet: no built program (run dotnet build, or set BURROW_DLL)" >&2; exit 1; }
db="$(dirname "$dll")/LocalDB006.db"
[ -f "$db" ] || { echo "contact-sheet: no level database beside $dll" >&2; exit 1; }
for tool in xvfb-run montage sqlite3; do
    command -v "$tool" >/dev/null || { echo "contact-sheet: $tool is not installed" >&2; exit 1; }
done

size=${SIZE:-270x585}
frames=${FRAMES:-170}
jobs=${JOBS:-3}
[[ $size =~ ^[0-9]+x[0-9]+$ ]] || { echo "contact-sheet: SIZE must be WIDTHxHEIGHT, not '$size'" >&2; exit 2; }
[[ $frames =~ ^[0-9]+$ ]] || { echo "contact-sheet: FRAMES must be a number, not '$frames'" >&2; exit 2; }
[[ $jobs =~ ^[1-9][0-9]*$ ]] || { echo "contact-sheet: JOBS must be a number, not '$jobs'" >&2; exit 2; }

ids=()
days=()
columns=5
mode=$1
query() { sqlite3 -readonly "$db" "$1"; }
case "$1" in
    stage)
        [ $# -eq 2 ] && [[ $2 =~ ^[0-9]+$ ]] || usage
        mapfile -t ids < <(query "SELECT id FROM Level WHERE stage_id = $2 AND state = 2 ORDER BY sort_order, id")
        [ ${#ids[@]} -gt 0 ] || { echo "contact-sheet: stage $2 has no live levels" >&2; exit 1; }
        ;;
    daily)
        shift
        [ $# -ge 1 ] || usage
        columns=0
        days=("$@")
        for day in "${days[@]}"; do
            [[ $day =~ ^[0-9]{4}-[0-9]{2}-[0-9]{2}$ ]] || { echo "contact-sheet: '$day' is not a date (yyyy-MM-dd)" >&2; exit 2; }
            mapfile -t day_ids < <(query "SELECT id FROM Level WHERE stage_id = -2 AND live_date = '$day' ORDER BY sort_order, id")
            [ ${#day_ids[@]} -gt 0 ] || { echo "contact-sheet: no daily levels on $day" >&2; exit 1; }
            [ ${#day_ids[@]} -gt "$columns" ] && columns=${#day_ids[@]}
            ids+=("${day_ids[@]}")
        done
        ;;
    *)
        for id in "$@"; do
            [[ $id =~ ^[0-9]+$ ]] || { echo "contact-sheet: '$id' is not a level id" >&2; exit 2; }
            # The game opens some other level for an id it does not know: that shot would lie.
            [ "$(query "SELECT COUNT(*) FROM Level WHERE id = $id")" = 1 ] || { echo "contact-sheet: there is no level $id" >&2; exit 1; }
            ids+=("$id")
        done
        ;;
esac

work=$(mktemp -d /tmp/contact-sheet.XXXXXX)
trap 'rm -rf "$work"' EXIT

shoot() {
    local id=$1
    # One throw-away data folder and auth file per shot, so shots taken at once never meet.
    local auth="$work/xauth-$id"
    : > "$auth"
    if ! xvfb-run -a -f "$auth" -s "-screen 0 1280x2400x24" dotnet "$dll" --data-dir "$work/data-$id" --size "$size" \
            --level "$id" --frames "$frames" --screenshot "$work/$id.png" > "$work/$id.log" 2>&1 || [ ! -s "$work/$id.png" ]; then
        echo "contact-sheet: level $id: no screenshot (see below)" >&2
        tail -5 "$work/$id.log" >&2
        return 1
    fi
}
export -f shoot
export work dll size frames

printf '%s\n' "${ids[@]}" | xargs -P "$jobs" -I{} bash -c 'shoot "$1"' _ {}

# A day with fewer levels than the widest day keeps its own row: blank tiles fill it up.
files=()
if [ "$mode" = daily ]; then
    for day in "${days[@]}"; do
        mapfile -t day_ids < <(query "SELECT id FROM Level WHERE stage_id = -2 AND live_date = '$day' ORDER BY sort_order, id")
        for id in "${day_ids[@]}"; do files+=("$work/$id.png"); done
        for ((i = ${#day_ids[@]}; i < columns; i++)); do files+=("null:"); done
    done
else
    for id in "${ids[@]}"; do files+=("$work/$id.png"); done
fi

mkdir -p "$(dirname "$out")"
montage -label '%t' "${files[@]}" -tile "${columns}x" -geometry +4+4 -pointsize 14 "$out"
echo "contact-sheet: ${#ids[@]} levels, $columns to a row: $out"

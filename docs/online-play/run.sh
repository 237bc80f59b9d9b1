#!/usr/bin/env bash
# Two players online, in the window: player A plays three levels, player B one; both open the
# leaderboard; B renames itself in Persian and picks the fox; A sees it from the home screen; A's league
# board before and after the operator starts a new period; a third player C redeems A's code and A's
# next start pays the invite prize; A shares an invitation. Screenshots go to $OUT.
# The backend is the game's own service run alone (the code the game embeds), so all players share it.
set -euo pipefail
cd "$(dirname "$0")/../.."
OUT=${OUT:-/tmp/zuldan-online-shots}
WORK=$(mktemp -d /tmp/zuldan-online-XXXXXX)
PORT=${PORT:-5391}
URL=http://127.0.0.1:$PORT
mkdir -p "$OUT"
dotnet build -c Release src/Zuldan.Server >/dev/null
dotnet run -c Release --no-build --project src/Zuldan.Server -- --Zuldan:DataDir="$WORK/server" --urls "$URL" >"$WORK/server.log" 2>&1 &
SERVER=$!
trap 'kill $SERVER 2>/dev/null || true' EXIT
for _ in $(seq 60); do curl -s "$URL/status.html" >/dev/null && break; sleep 0.5; done

play() { xvfb-run -a scripts/run --backend "$URL" --data-dir "$WORK/$1" --fixed-step --script "$2"; }
first=tests/Zuldan.Game.Tests/Scenes/FirstSession.txt
board='wait 3
key escape
wait 1
tap 180 1830
wait 2'

{ sed -n 1,186p $first | grep -v '^screenshot'; echo "$board"; echo "screenshot $OUT/a-board.png"; echo quit; } >"$WORK/a1.txt"
{ sed -n 1,49p $first | grep -v '^screenshot'; echo "wait 1"; echo "$board"; cat <<S; } >"$WORK/b1.txt"
screenshot $OUT/b-board.png
tap 540 1600
wait 1
$(for _ in 1 2 3 4 5 6 7; do echo "key backspace"; done)
type شیرین یاری
tap 225 1090
wait 0.5
screenshot $OUT/b-profile.png
tap 540 1380
wait 2
screenshot $OUT/b-saved.png
quit
S
cat >"$WORK/a2.txt" <<S
wait 2
tap 540 1570
wait 2
screenshot $OUT/a-board-from-home.png
quit
S
league() { printf 'wait 2\ntap 785 1380\nwait 2.5\nscreenshot %s\nquit\n' "$1" >"$WORK/league.txt"; play a "$WORK/league.txt"; }

play a "$WORK/a1.txt"
play b "$WORK/b1.txt"
play a "$WORK/a2.txt"
# League points come from the daily quiz; here A is given 120 of them in period 1.
python3 - "$WORK/a/prefs.json" <<'PY'
import json, sys
p = sys.argv[1]; d = json.load(open(p))
d["UserLeagueScore"] = {"t": "i", "v": 120}; d["UserlastLeaguePeriodNumber"] = {"t": "i", "v": 1}
json.dump(d, open(p, "w"), ensure_ascii=False, indent=2)
PY
league "$OUT/a-league-period1.png"
curl -s -X PUT -H "Authorization: Bearer $(cat "$WORK/server/admin-token")" -H 'Content-Type: application/json' \
  -d '{"data":{"LeaguePeriodNumber":"2"}}' "$URL/v1/admin/title-data" >/dev/null
league "$OUT/a-league-period2.png"

CODE=$(python3 -c "import json,sys; print(json.load(open(sys.argv[1]))['PlayerReferralId']['v'])" "$WORK/a/prefs.json")
printf 'wait 2\ntap 670 1785\ntype %s\nwait 0.3\nscreenshot %s\ntap 220 1785\nwait 2\nscreenshot %s\nquit\n' \
  "$CODE" "$OUT/c-redeem.png" "$OUT/c-prize.png" >"$WORK/c1.txt"
play c "$WORK/c1.txt"
printf 'wait 2.5\nscreenshot %s\ntap 540 1230\nwait 1\ntap 295 1380\nwait 1\ntap 540 1290\nwait 1\nscreenshot %s\nquit\n' \
  "$OUT/a-invite-prize.png" "$OUT/a-invite-shared.png" >"$WORK/a4.txt"
play a "$WORK/a4.txt"
echo "screenshots in $OUT; players and service data in $WORK"

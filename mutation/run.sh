#!/bin/sh
# Mutation testing of one module, by hand (not in CI): mutation/run.sh <module> [stryker options]
#   modules: shot-and-level-end, records-check, wire-codec, rank-lists
# The report goes to mutation/reports/<module>/ (html and json; not committed). Scores and the survivors
# left on purpose are in docs/testing.md.
set -e
module="$1"
case "$module" in
  shot-and-level-end|records-check) project=src/Pondrel.Game ;;
  wire-codec) project=src/Pondrel.Net ;;
  rank-lists) project=src/Pondrel.Server ;;
  *) echo "usage: mutation/run.sh shot-and-level-end|records-check|wire-codec|rank-lists" >&2; exit 2 ;;
esac
shift
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"
dotnet tool restore >/dev/null
cd "$project"
dotnet stryker --config-file "$root/mutation/$module.json" --output "$root/mutation/reports/$module" "$@"

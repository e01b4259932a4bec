#!/usr/bin/env bash
# Fuzzes the frame decoder and the request handlers with AFL++ for a bounded time (default 60 s).
# Needs afl++ (Debian package) and the sharpfuzz tool; .ci/run installs both. Fails when AFL++ finds a crash
# or a hang, and leaves the findings in $FUZZ_OUT (default /tmp/pondrel-fuzz).
# Usage: fuzz/run.sh [SECONDS]
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-60}
out=${FUZZ_OUT:-/tmp/pondrel-fuzz}
tools=${SHARPFUZZ_TOOLS:-/tmp/pondrel-fuzz-tools}

if ! command -v afl-fuzz >/dev/null; then echo "fuzz: afl-fuzz not found (apt-get install afl++)"; exit 2; fi
[ -x "$tools/sharpfuzz" ] || dotnet tool install SharpFuzz.CommandLine --version 2.3.0 --tool-path "$tools" >/dev/null

dotnet build -c Release fuzz/Pondrel.Fuzz -o "$out/plain" >/dev/null
# The corpus must run clean before fuzzing starts (and findings replay on this uninstrumented copy).
dotnet "$out/plain/Pondrel.Fuzz.dll" fuzz/corpus/*
rm -rf "$out/bin" && cp -r "$out/plain" "$out/bin"
# The code under test is instrumented for AFL++'s coverage, the harness itself is not.
for dll in Pondrel.Net.dll Pondrel.Server.dll; do "$tools/sharpfuzz" "$out/bin/$dll" >/dev/null; done

rm -rf "$out/findings"
export AFL_SKIP_BIN_CHECK=1 AFL_SKIP_CPUFREQ=1 AFL_NO_AFFINITY=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_UI=1
timeout --signal=INT $((seconds + 60)) afl-fuzz -V "$seconds" -i fuzz/corpus -o "$out/findings" -t 10000 -m none \
  -- dotnet "$out/bin/Pondrel.Fuzz.dll" >"$out/afl.log" 2>&1 || true
stats="$out/findings/default/fuzzer_stats"
[ -f "$stats" ] || { tail -30 "$out/afl.log"; echo "fuzz: AFL++ did not run"; exit 1; }
grep -E '^(execs_done|corpus_count|saved_crashes|saved_hangs) ' "$stats" | tr -s ' '
crashes=$(find "$out/findings/default/crashes" "$out/findings/default/hangs" -type f ! -name README.txt | wc -l)
if [ "$crashes" -gt 0 ]; then
  echo "fuzz: $crashes finding(s) in $out/findings/default/{crashes,hangs}; replay with: dotnet $out/plain/Pondrel.Fuzz.dll FILE"
  exit 1
fi
echo "fuzz: no findings in $seconds s"

#!/usr/bin/env bash
# Fuzzes one target: scripts/fuzz.sh TARGET MINUTES [--minimise]   (scripts/fuzz.sh --list names the targets)
# Installs afl++ and the SharpFuzz instrumenter when missing, builds the fuzz project into fuzz/.build,
# instruments the engine, the framework and the decoders they use there, and runs afl-fuzz from
# fuzz/corpus/TARGET. Findings land in fuzz/.out/TARGET/default/{crashes,hangs}; replay one with
#   dotnet fuzz/.build/current/Vandoria.Fuzz.dll TARGET FILE
# --minimise afterwards reduces the queue with afl-cmin and keeps the result as the target's corpus.
set -euo pipefail
cd "$(dirname "$0")/.."
builds=fuzz/.build
tools=fuzz/.tools
sharpfuzz_version=2.3.0

ensure_tools() {
  if ! command -v afl-fuzz >/dev/null 2>&1; then
    if [ "$(id -u)" -eq 0 ]; then sudo_cmd=""; else sudo_cmd="sudo"; fi
    echo "fuzz: installing afl++"
    DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq --no-install-recommends afl++ >/dev/null \
      || { $sudo_cmd apt-get update -qq && DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq --no-install-recommends afl++ >/dev/null; }
  fi
  if [ ! -x "$tools/sharpfuzz" ]; then
    echo "fuzz: installing SharpFuzz.CommandLine $sharpfuzz_version"
    dotnet tool install SharpFuzz.CommandLine --version "$sharpfuzz_version" --tool-path "$tools" >/dev/null
  fi
}

# One instrumented build serves every target; parallel runs wait for whoever builds it. A changed source
# makes a new build beside the old one, so runs still going keep theirs.
ensure_build() {
  mkdir -p "$builds"
  exec 9>"$builds/.lock"
  flock 9
  local current="$builds/current"
  local newest=""
  if [ -f "$current/.instrumented" ]; then
    newest=$(find src fuzz -path "$builds" -prune -o -path fuzz/.out -prune -o -path "$tools" -prune -o \
      -path '*/bin' -prune -o -path '*/obj' -prune -o -type f \( -name '*.cs' -o -name '*.csproj' -o -name '*.lua' \) \
      -newer "$current/.instrumented" -print 2>/dev/null | head -n 1 || true)
  fi
  if [ ! -f "$current/.instrumented" ] || [ -n "$newest" ]; then
    echo "fuzz: building and instrumenting"
    local dir
    dir="$builds/$(date +%Y%m%d-%H%M%S)"
    dotnet publish fuzz/Vandoria.Fuzz.csproj -c Release -o "$dir" -nologo -v quiet
    for dll in Kovel.dll Vandoria.Framework.dll StbImageSharp.dll StbTrueTypeSharp.dll NVorbis.dll Google.Protobuf.dll; do
      "$tools/sharpfuzz" "$dir/$dll" >/dev/null || { echo "fuzz: could not instrument $dll"; exit 1; }
    done
    touch "$dir/.instrumented"
    ln -sfn "$(basename "$dir")" "$current"
  fi
  build=$(cd "$current" && pwd -P)
  flock -u 9
}

if [ "${1:-}" = "--list" ]; then
  ensure_tools; ensure_build
  exec dotnet "$build/Vandoria.Fuzz.dll" --list
fi
target=${1:?usage: scripts/fuzz.sh TARGET MINUTES [--minimise]}
minutes=${2:?usage: scripts/fuzz.sh TARGET MINUTES [--minimise]}
corpus=fuzz/corpus/$target
[ -d "$corpus" ] || { echo "fuzz: no corpus folder $corpus"; exit 2; }
ensure_tools
ensure_build
dotnet "$build/Vandoria.Fuzz.dll" --list | grep -qx "$target" || { echo "fuzz: unknown target $target"; exit 2; }

out=fuzz/.out/$target
mkdir -p "$out"
# A hang is an input over 2 s; the heap limit turns a memory blow-up into a finding instead of a full machine.
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_NO_AFFINITY=1 AFL_AUTORESUME=1
export AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_FORKSRV_INIT_TMOUT=60000 AFL_SKIP_CRASHES=1
export DOTNET_GCHeapHardLimit=0x40000000 DOTNET_TieredPGO=0
afl-fuzz -V $((minutes * 60)) -t 2000 -m none -i "$corpus" -o "$out" -- dotnet "$build/Vandoria.Fuzz.dll" "$target" \
  > "$out/afl.log" 2>&1 || { tail -n 30 "$out/afl.log"; exit 1; }

stats=$out/default/fuzzer_stats
if [ -f "$stats" ]; then
  grep -E '^(execs_done|execs_per_sec|corpus_count|saved_crashes|saved_hangs|run_time)' "$stats"
fi
ls "$out/default/crashes" "$out/default/hangs" 2>/dev/null | grep -v README || true

if [ "${3:-}" = "--minimise" ]; then
  rm -rf "$out/min"
  afl-cmin -t 2000 -m none -i "$out/default/queue" -o "$out/min" -- "$(command -v dotnet)" "$build/Vandoria.Fuzz.dll" "$target" >/dev/null
  rm -rf "$corpus"
  mkdir -p "$corpus"
  i=0
  for f in "$out"/min/*; do cp "$f" "$corpus/$(printf 'min-%03d' "$i")"; i=$((i + 1)); done
  echo "fuzz: corpus of $target minimised to $i inputs"
fi

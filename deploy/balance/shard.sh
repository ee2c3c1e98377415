#!/bin/sh
# Plays one shard of a balance report. The shard comes from the batch system's index:
# JOB_COMPLETION_INDEX (a Kubernetes indexed Job, 0-based), or SLURM_ARRAY_TASK_ID,
# AWS_BATCH_JOB_ARRAY_INDEX, or SHARD_INDEX (all 0-based); SHARD_COUNT says how many there are.
# Every shard writes outcomes-K-of-N.csv into OUT (default /out); the arguments go to rushline-balance.
set -eu
index=${JOB_COMPLETION_INDEX:-${SLURM_ARRAY_TASK_ID:-${AWS_BATCH_JOB_ARRAY_INDEX:-${SHARD_INDEX:-}}}}
count=${SHARD_COUNT:-}
if [ -z "$index" ] || [ -z "$count" ]; then
  echo "shard.sh: set SHARD_COUNT and run as an indexed job (or set SHARD_INDEX, 0-based)" >&2
  exit 2
fi
tool=${RUSHLINE_BALANCE:-/opt/Rushline-balance-linux-x64/rushline-balance}
exec "$tool" "$@" --shard "$((index + 1))/$count" --out "${OUT:-/out}"

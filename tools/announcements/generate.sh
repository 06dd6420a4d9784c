#!/usr/bin/env bash
# Regenerates content/Data/Audio/Falas from the maps. Needs espeak-ng and sox.
set -euo pipefail
cd "$(dirname "$0")"
exec python3 generate.py "$@"

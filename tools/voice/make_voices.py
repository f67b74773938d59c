#!/usr/bin/env python3
"""Speaks the game's voice lines into Ogg Vorbis clips.

Every row of content/tables/localizationAudio.json needs its words in lines.json (beside this script),
under "lines", keyed by the row id: "en" is spoken as written, Chinese is spoken from "pinyin" (tone
numbers), "cn" keeps the characters the line says. "words" holds single recorded words that code strings
together (the clock's numbers), keyed by their vunuAudio id, in one language each. Each clip goes to the
file its audio row names (content/tables/vunuAudio.json, "sound/voice|v1102_en.ogg" ->
content/audio/sound/voice/v1102_en.ogg).

  python3 tools/voice/make_voices.py                 # every line, into content/audio
  python3 tools/voice/make_voices.py --only 1102:en  # some lines (id or id:lang, or a word's id), repeatable
  python3 tools/voice/make_voices.py --out DIR       # write under DIR instead of content/audio

Needs espeak-ng and sox (Debian packages espeak-ng, sox).
"""
import argparse
import json
import os
import shutil
import subprocess
import sys
import tempfile

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, "..", ".."))
TABLES = os.path.join(ROOT, "content", "tables")

# A slow, bright voice for young children; Chinese a touch slower still.
VOICES = {
    "en": {"voice": "en-us", "speed": "140", "pitch": "70", "text": "en"},
    "cn": {"voice": "cmn-Latn-pinyin", "speed": "130", "pitch": "65", "text": "pinyin"},
}
RATE = "16000"
MAX_SECONDS = 20.0


def load(name):
    with open(os.path.join(TABLES, name), encoding="utf-8") as f:
        return json.load(f)


def clip_file(audio_path):
    """'sound/voice|v1102_en.ogg' -> 'sound/voice/v1102_en.ogg'; refuses anything that leaves the folder."""
    bundle, _, asset = audio_path.partition("|")
    rel = os.path.normpath(os.path.join(bundle, asset))
    if not asset.endswith(".ogg") or rel.startswith("..") or os.path.isabs(rel):
        raise SystemExit(f"audio path {audio_path!r} is not a clip under content/audio")
    return rel


def jobs():
    """(id, language, words, clip file) for every voice row and recorded word, checked against lines.json."""
    with open(os.path.join(HERE, "lines.json"), encoding="utf-8") as f:
        book = json.load(f)
    lines, words_of = book["lines"], book["words"]
    audio = {row["key"]: row["audioPath"] for row in load("vunuAudio.json")}
    missing = []
    for key, entry in words_of.items():
        langs = [lang for lang, v in VOICES.items() if entry.get(v["text"], "").strip()]
        path = audio.get(int(key))
        if len(langs) != 1 or path is None:
            missing.append(f"word {key}" + ("" if path else " (no vunuAudio row)"))
            continue
        yield key, langs[0], entry[VOICES[langs[0]]["text"]].strip(), clip_file(path)
    for row in load("localizationAudio.json"):
        rid = str(row["id"])
        for lang, v in VOICES.items():
            words = lines.get(rid, {}).get(v["text"], "").strip()
            path = audio.get(row[lang])
            if not words or path is None:
                missing.append(f"{rid}:{lang}" + ("" if path else f" (no vunuAudio row {row[lang]})"))
                continue
            yield rid, lang, words, clip_file(path)
    if missing:
        raise SystemExit("voice rows without words or clip row: " + ", ".join(missing))


def speak(words, lang, target):
    v = VOICES[lang]
    with tempfile.TemporaryDirectory() as tmp:
        raw = os.path.join(tmp, "raw.wav")
        pcm = os.path.join(tmp, "pcm.wav")
        subprocess.run(["espeak-ng", "-v", v["voice"], "-s", v["speed"], "-p", v["pitch"], "-w", raw, words], check=True)
        os.makedirs(os.path.dirname(target), exist_ok=True)
        # 16 kHz mono, leading and trailing silence trimmed, peak at -3 dB, a short tail of quiet; no dither,
        # so the same words make the same file
        subprocess.run(["sox", "-D", raw, "-r", RATE, "-c", "1", "-b", "16", pcm,
                        "silence", "1", "0.02", "0.5%", "reverse", "silence", "1", "0.02", "0.5%", "reverse",
                        "gain", "-n", "-3", "pad", "0.05", "0.15"], check=True)
        seconds = float(subprocess.run(["soxi", "-D", pcm], check=True, capture_output=True, text=True).stdout)
        if not 0.3 <= seconds <= MAX_SECONDS:
            raise SystemExit(f"{target}: {seconds:.2f} s is not a voice line")
        # Vorbis at quality 3 (at 16 kHz mono about 20 kB a second); a fixed stream serial number, so the
        # same words make the same file
        subprocess.run(["oggenc", "-Q", "-q", "3", "--serial", "1", "-o", target, pcm], check=True)
    return seconds


def main():
    ap = argparse.ArgumentParser(description="Speak the voice lines into Ogg Vorbis clips.")
    ap.add_argument("--only", action="append", default=[], help="a row id, or id:lang (en or cn); repeatable")
    ap.add_argument("--out", default=os.path.join(ROOT, "content", "audio"), help="folder the clip paths are under")
    args = ap.parse_args()
    for tool in ("espeak-ng", "sox", "soxi", "oggenc"):
        if shutil.which(tool) is None:
            sys.exit(f"{tool} is not installed (apt-get install espeak-ng sox vorbis-tools)")
    wanted = set(args.only)
    done = 0
    for rid, lang, words, rel in jobs():
        if wanted and rid not in wanted and f"{rid}:{lang}" not in wanted:
            continue
        target = os.path.join(args.out, rel)
        seconds = speak(words, lang, target)
        print(f"{rid}:{lang} {seconds:5.2f} s  {rel}")
        done += 1
    if wanted and done == 0:
        sys.exit("no voice line matched " + ", ".join(sorted(wanted)))


if __name__ == "__main__":
    main()

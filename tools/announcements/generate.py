#!/usr/bin/env python3
"""Speaks the bus announcements and passenger greetings of every map with espeak-ng.

Reads content/Data/Maps/*.json (comments and trailing commas allowed), writes one IMA-ADPCM WAV
per clip into content/Data/Audio/Falas/ and the manifest falas.json beside them. File names are
slugs made here ([a-z0-9-]); nothing read from a map ever reaches a path or a command line.
"""
import json
import os
import re
import shutil
import subprocess
import sys
import tempfile
import unicodedata

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
MAPS = os.path.join(ROOT, "content", "Data", "Maps")
OUT = os.path.join(ROOT, "content", "Data", "Audio", "Falas")
RATE = 16000

# Voices: the loudspeaker is a calm female voice; boarding passengers are a woman and a man.
SPEAKER = {"voice": "pt-br+f2", "speed": 150, "pitch": 45}
PASSENGER_F = {"voice": "pt-br+f3", "speed": 165, "pitch": 60}
PASSENGER_M = {"voice": "pt-br+m3", "speed": 170, "pitch": 40}

TYPE_STOP = [
    "Próxima parada:",   # 0: passengers alight here
    "Próxima parada:",   # 1: nobody alights
    "Parada atual:",     # 2: said once, at the stop the bus starts from
    "Destino final:",    # 3: everybody alights (followed by the terminal's name)
]
DESEMBARQUE = "Desembarque pelo lado esquerdo."
DESEMBARQUE_TOTAL = "Ponto final. Todos os passageiros devem desembarcar."
COMPLEMENTS = [
    "Obrigado por viajar conosco.",
    "Segure-se nos balaústres.",
    "Ceda o assento a idosos, gestantes e pessoas com deficiência.",
    "Não se esqueça de seus pertences.",
]
# The first drive's tutorial, in the loudspeaker's voice; the keys are the desktop defaults.
TUTORIAL_VOICE = {"voice": "pt-br+f2", "speed": 155, "pitch": 50}
TUTORIAL = [
    ("welcome", "Bem-vindo, motorista! Para ligar o motor, aperte M e gire a chave na tela. "
                "Depois solte o freio de mão com a barra de espaço e acelere com W."),
    ("drivingTraining", "Muito bem, você já sabe dirigir. "
                        "Agora vá até perto do portão da garagem e pare o ônibus para escolher sua linha."),
    ("firstPassengers", "Linha escolhida! Siga a rota até o primeiro ponto e pare junto dele. "
                        "Abra as portas com F1 ou P, espere os passageiros e feche as portas com I."),
    ("passengersComeDown", "Os passageiros desceram. Quando alguém der o sinal, "
                           "pare no próximo ponto e abra as portas para o desembarque."),
    ("passComeDownTerminal", "Você chegou ao terminal, o fim da linha. "
                             "Abra as portas: aqui todos os passageiros descem."),
    ("lineCompleted", "Linha concluída! Confira o relatório da viagem. "
                      "Depois continue a linha no sentido contrário ou recolha o ônibus para a garagem."),
]
# A sentence or two of instructions runs longer than an announcement.
TUTORIAL_MAX_SECONDS = 15.0

GREETINGS = {
    "bom-dia": (PASSENGER_F, ["Bom dia!", "Bom dia, motorista."]),
    "boa-tarde": (PASSENGER_F, ["Boa tarde!", "Boa tarde, motorista."]),
    "boa-noite": (PASSENGER_F, ["Boa noite!", "Boa noite, motorista."]),
    "saudacao-m": (PASSENGER_M, ["Opa, tudo bem?", "E aí, motorista!", "Olá!"]),
}

# ---------------------------------------------------------------- reading maps

def strip_json(text):
    """JSON with // and /* */ comments and trailing commas, as the game reads it, made strict."""
    out, i, n = [], 0, len(text)
    while i < n:
        c = text[i]
        if c == '"':
            j = i + 1
            while j < n and text[j] != '"':
                j += 2 if text[j] == "\\" else 1
            out.append(text[i:j + 1])
            i = j + 1
        elif text.startswith("//", i):
            while i < n and text[i] != "\n":
                i += 1
        elif text.startswith("/*", i):
            end = text.find("*/", i + 2)
            i = n if end < 0 else end + 2
        else:
            out.append(c)
            i += 1
    return re.sub(r",(\s*[}\]])", r"\1", "".join(out))


def read_maps():
    maps = []
    for name in sorted(os.listdir(MAPS)):
        if name.endswith(".json"):
            with open(os.path.join(MAPS, name), encoding="utf-8") as f:
                maps.append((name, json.loads(strip_json(f.read()))))
    return maps

# ---------------------------------------------------------------- spoken text

UNITS = ["zero", "um", "dois", "três", "quatro", "cinco", "seis", "sete", "oito", "nove",
         "dez", "onze", "doze", "treze", "quatorze", "quinze", "dezesseis", "dezessete", "dezoito", "dezenove"]
TENS = ["", "", "vinte", "trinta", "quarenta", "cinquenta", "sessenta", "setenta", "oitenta", "noventa"]
HUNDREDS = ["", "cento", "duzentos", "trezentos", "quatrocentos", "quinhentos",
            "seiscentos", "setecentos", "oitocentos", "novecentos"]


def below_thousand(n):
    if n < 20:
        return UNITS[n]
    if n < 100:
        t, u = divmod(n, 10)
        return TENS[t] + ("" if u == 0 else " e " + UNITS[u])
    if n == 100:
        return "cem"
    h, r = divmod(n, 100)
    return HUNDREDS[h] + ("" if r == 0 else " e " + below_thousand(r))


def number_words(n):
    if n < 1000:
        return below_thousand(n)
    if n >= 1_000_000:
        return " ".join(UNITS[int(d)] for d in str(n))
    k, r = divmod(n, 1000)
    head = "mil" if k == 1 else below_thousand(k) + " mil"
    if r == 0:
        return head
    # "mil e duzentos", "mil e trinta", but "mil duzentos e trinta"
    joiner = " e " if r < 100 or r % 100 == 0 else " "
    return head + joiner + below_thousand(r)


def spoken_number(digits):
    """A line number as a Brazilian rider says it: "203" duzentos e três, "030" zero trinta."""
    zeros = len(digits) - len(digits.lstrip("0"))
    rest = digits[zeros:]
    words = ["zero"] * zeros if rest else ["zero"] * max(zeros, 1)
    if rest:
        words.append(number_words(int(rest)))
    return " ".join(words)


def spoken_code(code):
    # Digits as numbers, letters one by one ("500A": quinhentos A).
    parts = re.findall(r"\d+|[^\d\s]+", code)
    return " ".join(spoken_number(p) if p.isdigit() else " ".join(p.upper()) for p in parts)


ABBREVIATIONS = [
    (r"\bAv\.", "Avenida"), (r"\bR\.", "Rua"), (r"\bPça\.", "Praça"), (r"\bPç\.", "Praça"),
    (r"\bJd\.", "Jardim"), (r"\bDr\.", "Doutor"), (r"\bProf\.", "Professor"), (r"\bSta\.", "Santa"),
    (r"\bSto\.", "Santo"), (r"\bEst\.", "Estrada"), (r"\bTv\.", "Travessa"), (r"\bAl\.", "Alameda"),
]


def spoken(text):
    for pat, word in ABBREVIATIONS:
        text = re.sub(pat, word, text)
    text = re.sub(r"\s*/\s*", ", ", text)
    text = re.sub(r"\d+", lambda m: spoken_number(m.group(0)), text)
    return re.sub(r"\s+", " ", text).strip()


def slug(text):
    ascii_text = unicodedata.normalize("NFKD", text).encode("ascii", "ignore").decode("ascii").lower()
    s = re.sub(r"[^a-z0-9]+", "-", ascii_text).strip("-")
    return s[:60].strip("-") or "x"

# ---------------------------------------------------------------- the clip list

def clips_of(maps):
    """(key, display text, spoken text, voice, file stem) of every clip, in a stable order."""
    lines, stops = {}, {}
    for file, m in maps:
        for line in m.get("lines", []):
            number, name = str(line["number"]), str(line["name"])
            if lines.setdefault(number, name) != name:
                sys.exit(f"{file}: line {number} is '{name}' here and '{lines[number]}' on another map")
        for stop in m.get("stops", []):
            stops.setdefault(str(stop["name"]), set()).add(stop.get("kind", "ponto"))
    for name, kinds in stops.items():
        if "terminal" in kinds and len(kinds) > 1:
            sys.exit(f"'{name}' names a terminal and a stop that is not one; give them different names")

    out = []
    for number in sorted(lines):
        name = lines[number]
        out.append((f"linha/{number}", f"Linha {number}, {name}.",
                    f"Linha {spoken_code(number)}, {spoken(name)}.", SPEAKER, "linha-" + slug(number)))
    for name in sorted(stops):
        kinds = stops[name]
        said = ("Terminal " + name) if "terminal" in kinds else name
        out.append((f"parada/{name}", said, spoken(said), SPEAKER, "parada-" + slug(said)))
        if kinds != {"tubo"}:  # kerb stops and terminals announce the next stop in one clip
            out.append((f"proxima/{name}", f"Próxima parada: {said}.", f"Próxima parada: {spoken(said)}.",
                        SPEAKER, "proxima-" + slug(said)))
    for i, t in enumerate(TYPE_STOP):
        out.append((f"tipo/{i}", t, t, SPEAKER, f"tipo-{i}"))
    out.append(("desembarque", DESEMBARQUE, DESEMBARQUE, SPEAKER, "desembarque"))
    out.append(("desembarque-total", DESEMBARQUE_TOTAL, DESEMBARQUE_TOTAL, SPEAKER, "desembarque-total"))
    for i, t in enumerate(COMPLEMENTS):
        out.append((f"complemento/{i}", t, t, SPEAKER, f"complemento-{i}"))
    for group, (voice, texts) in GREETINGS.items():
        for i, t in enumerate(texts):
            out.append((f"{group}/{i}", t, t, voice, f"{group}-{i}"))
    for name, t in TUTORIAL:
        out.append((f"tutorial/{name}", t, t, TUTORIAL_VOICE, "tutorial-" + slug(name)))
    return out

# ---------------------------------------------------------------- speaking

def run(args, stdin=None):
    subprocess.run(args, input=stdin, check=True, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE)


def speak(text, voice, target, work):
    raw = os.path.join(work, "raw.wav")
    # The text goes in on stdin, so a name can never be taken for an option.
    run(["espeak-ng", "-v", voice["voice"], "-s", str(voice["speed"]), "-p", str(voice["pitch"]),
         "-w", raw, "--stdin"], stdin=text.encode("utf-8"))
    # -D: no dither, so a rerun writes the same bytes. Trim both ends, normalise, a breath of pad.
    run(["sox", "-D", raw, "-r", str(RATE), "-c", "1", "-e", "ima-adpcm", target,
         "highpass", "70",
         "silence", "1", "0.02", "0.5%", "reverse", "silence", "1", "0.02", "0.5%", "reverse",
         "norm", "-1", "pad", "0.04", "0.08", "rate", "-v", str(RATE)])


def duration(path):
    r = subprocess.run(["soxi", "-D", path], check=True, capture_output=True, text=True)
    return float(r.stdout.strip())


def main():
    for tool in ("espeak-ng", "sox", "soxi"):
        if shutil.which(tool) is None:
            sys.exit(f"{tool} is needed (apt-get install espeak-ng sox)")
    clips = clips_of(read_maps())
    used, manifest = set(), {}
    os.makedirs(OUT, exist_ok=True)
    for name in os.listdir(OUT):
        if name.endswith(".wav"):
            os.remove(os.path.join(OUT, name))
    with tempfile.TemporaryDirectory() as work:
        for key, text, said, voice, stem in clips:
            base, n = stem, 2
            while stem in used:
                stem, n = f"{base}-{n}", n + 1
            used.add(stem)
            file = stem + ".wav"
            assert re.fullmatch(r"[a-z0-9-]+\.wav", file)
            target = os.path.join(OUT, file)
            speak(said, voice, target, work)
            seconds = duration(target)
            longest = TUTORIAL_MAX_SECONDS if key.startswith("tutorial/") else 8.0
            if not 0.3 <= seconds <= longest:
                sys.exit(f"{file}: {seconds:.2f} s for '{said}' is not a sane length")
            manifest[key] = {"file": file, "text": text, "spoken": said, "voice": voice["voice"]}
            print(f"{seconds:5.2f} s  {file:40} {said}")
    with open(os.path.join(OUT, "falas.json"), "w", encoding="utf-8") as f:
        json.dump({"rate": RATE, "clips": manifest}, f, ensure_ascii=False, indent=2)
        f.write("\n")
    total = sum(os.path.getsize(os.path.join(OUT, n)) for n in os.listdir(OUT))
    print(f"{len(manifest)} clips, {total / 1024:.0f} KiB in {os.path.relpath(OUT, ROOT)}")


if __name__ == "__main__":
    main()

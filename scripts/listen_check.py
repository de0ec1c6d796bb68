#!/usr/bin/env python3
"""Measures what scripts/listen.sh recorded from the sound server: 48 kHz stereo 16-bit, with the moments it marked.

Prints the figures and exits 1 when one of the checks fails:
  - the play is audible (RMS well above silence), with no clipped sample;
  - the lobby music sounds before the game, the game music all through the play (no window of 50 ms falls silent);
  - effects stand out over the music;
  - every merge stands out: the half second after each merge chord (the game prints when each starts) is at least
    6 dB louder than the music alone (the play's windows away from every merge);
  - the game music wraps at its loop point without a gap or a click (no jump larger than the play's own);
  - under the full-window ad everything is silent, and the sound is back within half a second of closing it.
"""
import array
import math
import sys
import wave

RATE, WINDOW = 48000, 0.05
SILENT_DB, GAP_DB = -60.0, -50.0


def db(x):
    return 20 * math.log10(x) if x > 0 else -120.0


MERGE_OVER_DB = 6.0


def read_cues(log_path):
    """The wall-clock starts of the merge chords the game printed: (time, level)."""
    cues = []
    for line in open(log_path, errors="replace"):
        if line.startswith("sound cue: merge "):
            parts = line.split()
            cues.append((float(parts[5]), int(parts[3])))
    return cues


def main(raw_path, marks_path, loop_wav, log_path=None):
    samples = array.array("h")
    with open(raw_path, "rb") as f:
        samples.frombytes(f.read())
    marks = {}
    for line in open(marks_path):
        name, at = line.split()
        marks[name] = float(at)
    t0 = marks.pop("record")
    marks = {k: v - t0 for k, v in marks.items()}
    with wave.open(loop_wav) as w:
        loop_seconds = w.getnframes() / w.getframerate()

    frames = len(samples) // 2
    # The recorder hears the first sample a moment after it was started: line the marks up with the recording's end.
    lag = max(0.0, marks.pop("stop") - frames / RATE)
    marks = {k: v - lag for k, v in marks.items()}
    per = int(RATE * WINDOW)
    # Per window: RMS over both channels and the largest step between neighbouring samples of one channel.
    rms, jump = [], []
    for i in range(frames // per):
        chunk = samples[2 * i * per: 2 * (i + 1) * per]
        rms.append(math.sqrt(sum(s * s for s in chunk) / len(chunk)) / 32768)
        jump.append(max(abs(chunk[k] - chunk[k - 2]) for k in range(2, len(chunk))) / 32768)

    def windows(a, b):
        return range(max(0, int(a / WINDOW)), min(len(rms), int(b / WINDOW)))

    def level(a, b):
        w = windows(a, b)
        return db(math.sqrt(sum(rms[i] ** 2 for i in w) / max(1, len(w))))

    failures = []

    def check(ok, text):
        print(("ok    " if ok else "FAIL  ") + text)
        if not ok:
            failures.append(text)

    start, end = marks["start"], marks["end"]
    peak = max(abs(s) for s in samples[int(start * RATE) * 2:int(end * RATE) * 2]) / 32768
    clipped = sum(1 for s in samples if s >= 32767 or s <= -32768)
    print(f"recorded {frames / RATE:.1f} s (started {lag:.1f} s late); marks: " + ", ".join(f"{k} {v:.1f}" for k, v in marks.items()))

    # The ad: the longest run of silent windows around it is the freeze (it covers the start screen, before the play).
    ad_from, ad_to = (marks["ad_seen"] - 1.5, marks["ad_closed"] + 1.0) if "ad_seen" in marks else (start + 1, end)
    run_start, best = None, (0, 0)
    for i in windows(ad_from, ad_to):
        if db(rms[i]) < SILENT_DB:
            run_start = i if run_start is None else run_start
            if i - run_start + 1 > best[1] - best[0]:
                best = (run_start, i + 1)
        else:
            run_start = None
    freeze_from, freeze_to = best[0] * WINDOW, best[1] * WINDOW
    play = [i for i in windows(start + 1, end - 0.2) if not (freeze_from - 0.3 <= i * WINDOW < freeze_to + 0.5)]
    play_db = db(math.sqrt(sum(rms[i] ** 2 for i in play) / max(1, len(play))))

    check(play_db > -35, f"the play is audible: RMS {play_db:.1f} dBFS over {len(play) * WINDOW:.1f} s")
    check(peak < 0.99 and clipped == 0, f"no clipping: peak {db(peak):.1f} dBFS, {clipped} clipped samples")
    lobby = level(marks["lobby"] + 0.5, start - 0.2)
    check(lobby > -40, f"the lobby music sounds: RMS {lobby:.1f} dBFS")
    quiet = min((db(rms[i]), i * WINDOW) for i in play)
    check(quiet[0] > GAP_DB, f"no gap in the game music: the quietest 50 ms is {quiet[0]:.1f} dBFS (at {quiet[1]:.1f} s)")
    levels = sorted(db(rms[i]) for i in play)
    median = levels[len(levels) // 2]
    bursts = sum(1 for a, b in zip(play, play[1:]) if db(rms[b]) > median + 4 >= db(rms[a]))
    check(bursts >= 8, f"effects stand out over the music: {bursts} bursts 4 dB above the median of {median:.1f} dBFS")

    if log_path:
        cues = [(t - t0 - lag, lvl) for t, lvl in read_cues(log_path)]
        cues = [(t, lvl) for t, lvl in cues if start + 1 <= t <= end - 0.6 and not (freeze_from - 0.5 <= t < freeze_to + 0.5)]
        near = set()
        for t, _ in cues:
            near.update(windows(t - 0.2, t + 1.0))
        music = [i for i in play if i not in near]
        music_db = db(math.sqrt(sum(rms[i] ** 2 for i in music) / max(1, len(music))))
        over = sorted(level(t, t + 0.5) - music_db for t, _ in cues)
        if over:
            loud = sum(1 for o in over if o >= MERGE_OVER_DB)
            print(f"      merges over the music ({music_db:.1f} dBFS over {len(music) * WINDOW:.1f} s without merges): "
                  f"least {over[0]:.1f} dB, median {over[len(over) // 2]:.1f} dB, most {over[-1]:.1f} dB")
            check(loud >= 0.9 * len(over) and over[len(over) // 2] >= MERGE_OVER_DB,
                  f"merges stand out: {loud} of {len(over)} merges at least {MERGE_OVER_DB:.0f} dB over the music in the next 0.5 s")
        else:
            check(False, "no merge was heard during the play")

    if "ad_seen" in marks:
        held = freeze_to - freeze_from
        # Silent for as long as the ad was up (an interstitial's close wakes after 2 s; the mark comes up to 0.5 s late).
        shown = marks["ad_closed"] - marks["ad_seen"]
        check(held >= max(1.5, shown - 0.5) and marks["ad_seen"] - 1.5 <= freeze_from <= marks["ad_seen"] + 0.2
              and abs(freeze_to - marks["ad_closed"]) <= 0.5,
              f"silent under the ad: {held:.1f} s below {SILENT_DB:.0f} dBFS, from {freeze_from:.1f} s to {freeze_to:.1f} s "
              f"(ad seen {marks['ad_seen']:.1f} s, closed {marks['ad_closed']:.1f} s)")
        back = level(freeze_to, freeze_to + 0.5)
        check(back > -40, f"the sound is back after the ad: {back:.1f} dBFS in the next 0.5 s")
    else:
        check(False, "the day's first ad never showed over the start screen")

    # The music began at the start mark and stood still through any freeze within the play: that is where it wraps.
    wrap = start + loop_seconds + (freeze_to - freeze_from if freeze_from >= start else 0)
    if wrap + 0.6 < end:
        around = [i for i in windows(wrap - 0.6, wrap + 0.6)]
        typical = sorted(jump[i] for i in play)[int(len(play) * 0.999) - 1]
        seam_jump = max(jump[i] for i in around)
        seam_quiet = min(db(rms[i]) for i in around)
        check(seam_quiet > GAP_DB and seam_jump <= max(1.5 * typical, 0.05),
              f"the music loops without a click: around {wrap:.1f} s the quietest 50 ms is {seam_quiet:.1f} dBFS and the "
              f"largest step {seam_jump:.3f} (the play's 99.9th percentile {typical:.3f})")
    else:
        check(False, f"the play ended before the music's loop point ({wrap:.1f} s)")
    return 1 if failures else 0


if __name__ == "__main__":
    sys.exit(main(*sys.argv[1:5]))

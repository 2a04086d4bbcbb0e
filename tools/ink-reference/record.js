#!/usr/bin/env node
// Plays a compiled ink story with inkjs the way InkPlay plays it and prints the
// transcript, one JSON object per line.
//   node record.js STORY.json [--seed N] [--policy first|last|cycle] [--choose i,j,...]
//                  [--max-turns N] [--roundtrip] [--out FILE]
//   node record.js --all [folder]     record .first/.last/.cycle goldens for every story
//                                     and check that the roundtrip transcripts match
//   node record.js --all --check      the same, but only compare with the committed goldens
"use strict";
/**
 * Drives ink stories through inkjs without a player and turns each run into a JSONL transcript. A
 * run alternates between draining text and making one choice picked by a fixed policy, so the same
 * story, seed and policy should give the same lines. Batch mode plays every story under each
 * policy, writes or compares the goldens beside it, and replays it with a save and reload after
 * each choice to show that saved state loses nothing. The exit code is 2 for bad arguments or an
 * unreadable single story, and 1 when batch mode finds a difference.
 */
const fs = require("fs");
const path = require("path");
const { Story } = require("inkjs");

const CORPUS = path.resolve(__dirname, "../../tests/Quillmoor.Ink.Tests/Corpus");
const POLICIES = ["first", "last", "cycle"];
const EXCLUDE_FILE = "roundtrip-exclude.txt";

function errorText(e) {
  if (e && typeof e.message === "string") return e.message;
  return String(e);
}

/**
 * The fallback flag belongs to the Story object rather than its saved state, so the roundtrip
 * reload must also build its story here.
 */
function newStory(json) {
  const story = new Story(json);
  story.allowExternalFunctionFallbacks = true;
  return story;
}

/**
 * Scripted choices come first, then the policy takes over without resetting the turn. With choose
 * [2,0] and "cycle", turn 2 among 3 choices gives 2 % 3 = 2. An index out of range, such as 5 of
 * 3, becomes 0.
 */
function pick(policy, turn, n, choose) {
  let i;
  if (turn < choose.length) i = choose[turn];
  else if (policy === "last") i = n - 1;
  else if (policy === "cycle") i = turn % n;
  else i = 0;
  return i >= 0 && i < n ? i : 0;
}

// Returns the transcript as an array of plain objects.
function play(json, { seed = 7, policy = "first", choose = [], maxTurns = 200, roundtrip = false } = {}) {
  const out = [];
  let story;
  try {
    story = newStory(json);
    // inkjs starts a state with a random seed, so this must be fixed before the first Continue for
    // random content to repeat.
    story.state.storySeed = seed;
    story.state.previousRandom = 0;
  } catch (e) {
    out.push({ error: errorText(e) });
    return out;
  }
  let turn = 0;
  try {
    for (;;) {
      while (story.canContinue) {
        const text = story.Continue();
        out.push({ text, tags: story.currentTags.slice() });
      }
      const choices = story.currentChoices;
      if (choices.length === 0) {
        out.push({ end: true });
        return out;
      }
      out.push({ choices: choices.map((c) => c.text) });
      // Tested after the choices are recorded: a limit of 2 gives two "chose" lines, then a third
      // choice list and the stop line.
      if (turn >= maxTurns) {
        out.push({ stop: "max-turns" });
        return out;
      }
      const i = pick(policy, turn, choices.length, choose);
      story.ChooseChoiceIndex(i);
      out.push({ chose: i });
      turn++;
      if (roundtrip) {
        // The choice is already applied but its text is not yet produced, so the reloaded story
        // must continue from the state alone. The seed is not set again because it travels in the
        // saved state.
        const saved = story.state.ToJson();
        story = newStory(json);
        story.state.LoadJson(saved);
      }
    }
  } catch (e) {
    // Lines recorded before the failure are kept, and the error becomes the last line, so a
    // failing story still has a comparable transcript.
    out.push({ error: errorText(e) });
    return out;
  }
}

function toJsonl(lines) {
  return lines.map((l) => JSON.stringify(l)).join("\n") + "\n";
}

function readStory(file) {
  // JSON.parse rejects a leading byte order mark.
  return fs.readFileSync(file, "utf8").replace(/^\uFEFF/, "");
}

function storyFiles(dir) {
  return fs
    .readdirSync(dir, { withFileTypes: true })
    .sort((a, b) => a.name.localeCompare(b.name))
    .flatMap((e) => {
      const full = path.join(dir, e.name);
      if (e.isDirectory()) return storyFiles(full);
      // A story is a .json with its .ink source next to it.
      if (e.name.endsWith(".json") && fs.existsSync(full.replace(/\.json$/, ".ink"))) return [full];
      return [];
    });
}

// Goldens whose story (.json with its .ink) is gone.
function staleGoldens(dir) {
  return fs
    .readdirSync(dir, { withFileTypes: true })
    .flatMap((e) => {
      const full = path.join(dir, e.name);
      if (e.isDirectory()) return staleGoldens(full);
      const m = /^(.*)\.(first|last|cycle)\.jsonl$/.exec(full);
      if (!m) return [];
      return fs.existsSync(`${m[1]}.json`) && fs.existsSync(`${m[1]}.ink`) ? [] : [full];
    });
}

function readExcludes(root) {
  const file = path.join(root, EXCLUDE_FILE);
  if (!fs.existsSync(file)) return new Map();
  const m = new Map();
  for (const line of fs.readFileSync(file, "utf8").split("\n")) {
    const t = line.trim();
    if (!t || t.startsWith("#")) continue;
    const colon = t.indexOf(":");
    // "a/b: reason" gives key "a/b" and value "reason"; without a colon the whole line is the key.
    m.set((colon < 0 ? t : t.slice(0, colon)).trim(), colon < 0 ? "" : t.slice(colon + 1).trim());
  }
  return m;
}

function recordAll(root, check) {
  const excludes = readExcludes(root);
  const mismatched = [];
  const outdated = [];
  let count = 0;
  for (const file of storyFiles(root)) {
    const json = readStory(file);
    const stem = file.replace(/\.json$/, "");
    // Forward slashes on every platform, so the name matches the keys in the exclude file.
    const rel = path.relative(root, stem).split(path.sep).join("/");
    for (const policy of POLICIES) {
      const plain = play(json, { policy });
      const golden = `${stem}.${policy}.jsonl`;
      if (!check) fs.writeFileSync(golden, toJsonl(plain));
      else if (!fs.existsSync(golden) || fs.readFileSync(golden, "utf8") !== toJsonl(plain)) outdated.push(`${rel} (${policy})`);
      // Compared with the plain run just played, not with the golden, so it works alike when
      // recording and checking.
      const rt = play(json, { policy, roundtrip: true });
      if (toJsonl(rt) !== toJsonl(plain)) mismatched.push(`${rel} (${policy})`);
    }
    count++;
  }
  console.error(`${check ? "checked" : "recorded"} ${count} stories x ${POLICIES.length} policies`);
  for (const f of staleGoldens(root)) {
    if (check) {
      outdated.push(`${path.relative(root, f)} (its story is gone)`);
      continue;
    }
    fs.unlinkSync(f);
    console.error(`removed ${path.relative(root, f)}: its story is gone`);
  }
  for (const o of outdated) console.error(`golden out of date: ${o}`);
  // Cuts off the policy, so "a/b (first)" and "a/b (last)" count as one story, "a/b".
  const unlisted = [...new Set(mismatched.map((m) => m.split(" ")[0]))].filter((r) => !excludes.has(r));
  for (const m of mismatched) console.error(`roundtrip differs: ${m}${excludes.has(m.split(" ")[0]) ? " (excluded)" : ""}`);
  for (const r of excludes.keys()) {
    // The added space keeps "a/b" from matching "a/bc (first)".
    if (!mismatched.some((m) => m.startsWith(r + " "))) console.error(`note: ${r} is excluded but its roundtrip now matches`);
  }
  if (unlisted.length) console.error(`roundtrip differs for stories not listed in ${EXCLUDE_FILE}: ${unlisted.join(", ")}`);
  // Excluded roundtrip differences are printed but do not fail the run. When recording, outdated
  // stays empty.
  if (unlisted.length || outdated.length) process.exit(1);
}

function parseArgs(argv) {
  const o = { policy: "first", seed: 7, maxTurns: 200, choose: [], roundtrip: false };
  for (let i = 0; i < argv.length; i++) {
    const a = argv[i];
    const val = () => {
      // Advancing i here makes the loop skip the value it has consumed.
      if (i + 1 >= argv.length) throw new Error(`${a} needs a value`);
      return argv[++i];
    };
    if (a === "--all") o.all = true;
    else if (a === "--check") o.check = true;
    else if (a === "--seed") o.seed = parseInt(val(), 10);
    else if (a === "--policy") o.policy = val();
    else if (a === "--max-turns") o.maxTurns = parseInt(val(), 10);
    else if (a === "--choose") o.choose = val().split(",").filter((s) => s !== "").map((s) => parseInt(s, 10));
    else if (a === "--roundtrip") o.roundtrip = true;
    else if (a === "--out") o.out = val();
    else if (a.startsWith("--")) throw new Error(`unknown option ${a}`);
    else o.file = a;
  }
  if (!POLICIES.includes(o.policy)) throw new Error(`--policy must be one of ${POLICIES.join(", ")}`);
  if ([o.seed, o.maxTurns, ...o.choose].some(Number.isNaN)) throw new Error("numbers expected");
  return o;
}

function main() {
  let o;
  try {
    o = parseArgs(process.argv.slice(2));
    if (!o.all && !o.file) throw new Error("a story file or --all is needed");
  } catch (e) {
    console.error(e.message);
    process.exit(2);
  }
  if (o.all) return recordAll(o.file ? path.resolve(o.file) : CORPUS, !!o.check);
  let json;
  try {
    json = readStory(o.file);
  } catch (e) {
    console.error(`cannot read ${o.file}: ${e.message}`);
    process.exit(2);
  }
  const text = toJsonl(play(json, o));
  if (o.out) fs.writeFileSync(o.out, text);
  else process.stdout.write(text);
}

if (require.main === module) main();
module.exports = { play, toJsonl };

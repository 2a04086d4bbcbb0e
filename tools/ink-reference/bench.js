#!/usr/bin/env node
// Plays stories to their end many times with inkjs and with our runtime (InkPlay --bench-runs),
// the same loop on both sides: parse once, reset the state before each run, seed 7, at most 200
// choices, every line and its tags taken; externals with no ink fallback return 0.
// Prints both throughputs and their ratio; for one story also the cost of saving and loading a
// mid-story state.
//   node bench.js [STORY.json] [--runs N] [--policy first|last|cycle]
//   node bench.js --books [--policy first|last|cycle]   every sample book and the large story, a table
"use strict";
const fs = require("fs");
const path = require("path");
const { execFileSync, spawnSync } = require("child_process");
const { Story } = require("inkjs");

const REPO = path.resolve(__dirname, "../..");
const LARGE = path.join(REPO, "tests/Quillmoor.Ink.Tests/Corpus/long/large.json");
const args = process.argv.slice(2);
const opt = (name, dflt) => {
  const i = args.indexOf(name);
  return i >= 0 && i + 1 < args.length ? args[i + 1] : dflt;
};
const policy = opt("--policy", "first");
const fixedRuns = opt("--runs", null);
// without --runs, enough runs for about this long on inkjs's side
const TARGET_MS = parseFloat(opt("--target-ms", "2000"));

function pick(turn, n) {
  if (policy === "last") return n - 1;
  if (policy === "cycle") return turn % n;
  return 0;
}

const ms = (t0) => Number(process.hrtime.bigint() - t0) / 1e6;

// binds every external the story calls that has no ink function of the same name to one returning 0
function stubExternals(story, json) {
  const root = JSON.parse(json).root;
  const named = root[root.length - 1] || {};
  const names = new Set();
  for (const m of json.matchAll(/"x\(\)"\s*:\s*"((?:[^"\\]|\\.)*)"/g)) names.add(JSON.parse('"' + m[1] + '"'));
  for (const n of names) if (!(n in named)) story.BindExternalFunction(n, () => 0, false);
}

function newStory(json) {
  const story = new Story(json);
  story.allowExternalFunctionFallbacks = true;
  stubExternals(story, json);
  return story;
}

// one run: reset, seed 7, every line and its tags, at most 200 choices
function playOnce(story) {
  story.ResetState();
  story.state.storySeed = 7;
  story.state.previousRandom = 0;
  let turn = 0, lines = 0;
  for (;;) {
    while (story.canContinue) { story.Continue(); story.currentTags; lines++; }
    const n = story.currentChoices.length;
    if (n === 0 || turn >= 200) return { turn, lines };
    story.ChooseChoiceIndex(pick(turn, n));
    turn++;
  }
}

let built = false;
function ours(storyFile, extra) {
  const proj = path.join(REPO, "tools/InkPlay");
  if (!built) {
    execFileSync("dotnet", ["build", proj, "-c", "Release", "-v", "q", "-nologo"], { stdio: "ignore" });
    built = true;
  }
  const dll = path.join(proj, "bin/Release/net10.0/InkPlay.dll");
  const r = spawnSync("dotnet", [dll, storyFile, "--seed", "7", "--policy", policy, "--stub-externals", ...extra],
    { encoding: "utf8", maxBuffer: 1 << 28 });
  return r.stderr.trim().split("\n").pop();
}

// both runtimes on one story: the same number of runs, after a warm-up
function measure(storyFile) {
  const json = fs.readFileSync(storyFile, "utf8").replace(/^\uFEFF/, "");
  let t0 = process.hrtime.bigint();
  const story = newStory(json);
  const jsParse = ms(t0);
  const shape = playOnce(story);
  // warm-up: half a second of runs, as InkPlay does
  t0 = process.hrtime.bigint();
  let warm = 0;
  do { playOnce(story); warm++; } while (ms(t0) < 500);
  const perRun = ms(t0) / warm;
  const runs = fixedRuns ? parseInt(fixedRuns, 10) : Math.max(20, Math.ceil(TARGET_MS / perRun));
  t0 = process.hrtime.bigint();
  for (let r = 0; r < runs; r++) playOnce(story);
  const jsMs = ms(t0);
  const o = JSON.parse(ours(storyFile, ["--bench-runs", String(runs)]));
  if (o.turns !== shape.turn || o.lines !== shape.lines)
    throw new Error(`${storyFile}: runs differ (inkjs ${shape.turn} choices ${shape.lines} lines, ours ${o.turns}/${o.lines})`);
  return { story, json, shape, runs, jsParse, jsMs, ourMs: o.ms };
}

const f = (x, d = 1) => x.toFixed(d);
const rel = (p) => path.relative(REPO, p);

if (args.includes("--books")) {
  const books = path.join(REPO, "content/src/books");
  const files = fs.readdirSync(books).filter((d) => /^Book\d+$/.test(d))
    .sort((a, b) => parseInt(a.slice(4), 10) - parseInt(b.slice(4), 10))
    .map((d) => path.join(books, d, d.toLowerCase() + ".json"));
  files.push(LARGE);
  console.log(`policy ${policy}; runs/s, the same runs on both sides`);
  console.log("| story | choices | lines | runs | inkjs runs/s | ours runs/s | ours / inkjs |");
  console.log("| --- | ---: | ---: | ---: | ---: | ---: | ---: |");
  for (const file of files) {
    const m = measure(file);
    console.log(`| ${rel(file)} | ${m.shape.turn} | ${m.shape.lines} | ${m.runs} | ${f(m.runs * 1000 / m.jsMs)} | ${f(m.runs * 1000 / m.ourMs)} | ${f(m.jsMs / m.ourMs, 2)}x |`);
  }
  process.exit(0);
}

const storyFile = args.find((a, i) => !a.startsWith("--") && (i === 0 || !args[i - 1].startsWith("--"))) || LARGE;
const { story, json, shape, runs, jsParse: jsLoad, jsMs, ourMs } = measure(storyFile);

// inkjs state save/load half-way
story.ResetState();
story.state.storySeed = 7;
for (let t = 0; t < Math.floor(shape.turn / 2); t++) {
  while (story.canContinue) story.Continue();
  if (story.currentChoices.length === 0) break;
  story.ChooseChoiceIndex(pick(t, story.currentChoices.length));
}
while (story.canContinue) story.Continue();
let saved = story.state.ToJson();
const other = newStory(json);
for (let i = 0; i < 20; i++) { story.state.ToJson(); other.state.LoadJson(saved); }
const K = 200;
let t0 = process.hrtime.bigint();
for (let i = 0; i < K; i++) saved = story.state.ToJson();
const jsSave = ms(t0) / K;
t0 = process.hrtime.bigint();
for (let i = 0; i < K; i++) other.state.LoadJson(saved);
const jsLoadState = ms(t0) / K;

const ourState = JSON.parse(ours(storyFile, ["--bench-state"]));

console.log(`story: ${path.relative(REPO, storyFile)} (${shape.turn} choices, ${shape.lines} lines per run, policy ${policy})`);
console.log(`inkjs:  ${runs} runs in ${f(jsMs)} ms = ${f(runs * 1000 / jsMs, 2)} runs/s (first parse ${f(jsLoad)} ms)`);
console.log(`ours:   ${runs} runs in ${f(ourMs)} ms = ${f(runs * 1000 / ourMs, 2)} runs/s`);
console.log(`ratio:  ours is ${f(jsMs / ourMs, 2)}x inkjs's throughput`);
console.log(`state at turn ${ourState.turn}: inkjs ToJson ${f(jsSave, 3)} ms, LoadJson ${f(jsLoadState, 3)} ms, ${Buffer.byteLength(saved)} bytes`);
console.log(`state at turn ${ourState.turn}: ours  ToJson ${f(ourState.toJsonMs, 3)} ms, LoadJson ${f(ourState.loadJsonMs, 3)} ms, ${ourState.bytes} bytes`);

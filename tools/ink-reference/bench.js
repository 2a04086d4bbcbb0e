#!/usr/bin/env node
// Plays a story to its end many times with inkjs and with our runtime (InkPlay --repeat),
// prints both throughputs and their ratio, then the cost of saving and loading a mid-story state.
//   node bench.js [STORY.json] [--runs N] [--policy first|last|cycle]
"use strict";
const fs = require("fs");
const path = require("path");
const { execFileSync } = require("child_process");
const { Story } = require("inkjs");

const REPO = path.resolve(__dirname, "../..");
const args = process.argv.slice(2);
const opt = (name, dflt) => {
  const i = args.indexOf(name);
  return i >= 0 && i + 1 < args.length ? args[i + 1] : dflt;
};
const storyFile = args.find((a, i) => !a.startsWith("--") && (i === 0 || !args[i - 1].startsWith("--")))
  || path.join(REPO, "tests/Quillmoor.Ink.Tests/Corpus/long/large.json");
const runs = parseInt(opt("--runs", "20"), 10);
const policy = opt("--policy", "first");
const json = fs.readFileSync(storyFile, "utf8").replace(/^\uFEFF/, "");

function pick(turn, n) {
  if (policy === "last") return n - 1;
  if (policy === "cycle") return turn % n;
  return 0;
}

// one run as InkPlay plays it: seed 7, at most 200 choices
function playOnce(story) {
  story.state.storySeed = 7;
  story.state.previousRandom = 0;
  let turn = 0, lines = 0;
  for (;;) {
    while (story.canContinue) { story.Continue(); lines++; }
    const n = story.currentChoices.length;
    if (n === 0 || turn >= 200) return { turn, lines };
    story.ChooseChoiceIndex(pick(turn, n));
    turn++;
  }
}

const ms = (t0) => Number(process.hrtime.bigint() - t0) / 1e6;

// inkjs: parse once, reset the state for every run (our runtime likewise reuses the parsed story)
let t0 = process.hrtime.bigint();
const story = new Story(json);
story.allowExternalFunctionFallbacks = true;
const jsLoad = ms(t0);
let shape = playOnce(story);
story.ResetState();
t0 = process.hrtime.bigint();
for (let r = 0; r < runs; r++) { story.ResetState(); playOnce(story); }
const jsMs = ms(t0);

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
const other = new Story(json);
for (let i = 0; i < 20; i++) { story.state.ToJson(); other.state.LoadJson(saved); }
const K = 200;
t0 = process.hrtime.bigint();
for (let i = 0; i < K; i++) saved = story.state.ToJson();
const jsSave = ms(t0) / K;
t0 = process.hrtime.bigint();
for (let i = 0; i < K; i++) other.state.LoadJson(saved);
const jsLoadState = ms(t0) / K;

// our runtime, built in Release
const proj = path.join(REPO, "tools/InkPlay");
execFileSync("dotnet", ["build", proj, "-c", "Release", "-v", "q", "-nologo"], { stdio: "ignore" });
const dll = path.join(proj, "bin/Release/net10.0/InkPlay.dll");
const run = (extra) => {
  const r = require("child_process").spawnSync("dotnet", [dll, storyFile, "--seed", "7", "--policy", policy, ...extra], { encoding: "utf8", maxBuffer: 1 << 28 });
  return r.stderr.trim().split("\n").pop();
};
run(["--repeat", "2"]); // warm the disk cache
const ourMs = parseFloat(run(["--repeat", String(runs + 1)])) * runs / (runs + 1);
const ourState = JSON.parse(run(["--bench-state"]));

const f = (x, d = 1) => x.toFixed(d);
console.log(`story: ${path.relative(REPO, storyFile)} (${shape.turn} choices, ${shape.lines} lines per run, policy ${policy})`);
console.log(`inkjs:  ${runs} runs in ${f(jsMs)} ms = ${f(runs * 1000 / jsMs, 2)} runs/s (first parse ${f(jsLoad)} ms)`);
console.log(`ours:   ${runs} runs in ${f(ourMs)} ms = ${f(runs * 1000 / ourMs, 2)} runs/s`);
console.log(`ratio:  ours is ${f(jsMs / ourMs, 2)}x inkjs's throughput`);
console.log(`state at turn ${ourState.turn}: inkjs ToJson ${f(jsSave, 3)} ms, LoadJson ${f(jsLoadState, 3)} ms, ${Buffer.byteLength(saved)} bytes`);
console.log(`state at turn ${ourState.turn}: ours  ToJson ${f(ourState.toJsonMs, 3)} ms, LoadJson ${f(ourState.loadJsonMs, 3)} ms, ${ourState.bytes} bytes`);

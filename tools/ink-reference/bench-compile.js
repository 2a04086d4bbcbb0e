#!/usr/bin/env node
// Times the reference compiler on one source: one warm-up compile, then N, mean milliseconds.
//   node bench-compile.js STORY.ink [--repeat N]
"use strict";
/**
 * Reads the main source once and compiles that same string in every pass, while included files go
 * through the handler and are read from disk again inside the timed loop.
 */
const fs = require("fs");
const path = require("path");
const { Compiler, CompilerOptions } = require("inkjs/full");

const args = process.argv.slice(2);
const file = args.find((a) => !a.startsWith("--"));
const at = args.indexOf("--repeat");
const repeat = at >= 0 ? Number(args[at + 1]) : 5;
// A missing or non-numeric count becomes NaN, which fails every comparison, so the negated test
// rejects it where "repeat <= 0" would let it through.
if (!file || !(repeat > 0)) {
  console.error("usage: node bench-compile.js STORY.ink [--repeat N]");
  process.exit(2);
}
const source = fs.readFileSync(file, "utf8").replace(/^\uFEFF/, "");
const dir = path.dirname(path.resolve(file));
const handler = {
  ResolveInkFilename: (name) => path.resolve(dir, name),
  LoadInkFileContents: (full) => fs.readFileSync(full, "utf8").replace(/^\uFEFF/, ""),
};
function compileOnce() {
  const c = new Compiler(source, new CompilerOptions(file, [], false, () => {}, handler));
  const story = c.Compile();
  if (!story || c.errors.length) throw new Error("compile failed: " + c.errors.join("; "));
  return story.ToJson();
}
compileOnce();
const t0 = process.hrtime.bigint();
for (let i = 0; i < repeat; i++) compileOnce();
/**
 * The clock counts nanoseconds: 250,000,000 over 5 compiles is 250 ms, so 50.0 per compile.
 */
const ms = Number(process.hrtime.bigint() - t0) / 1e6 / repeat;
console.error(ms.toFixed(1) + " ms per compile");

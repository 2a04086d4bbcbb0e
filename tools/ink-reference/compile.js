#!/usr/bin/env node
// Compiles every .ink under a folder (default: the conformance corpus) to a
// .json file next to it. Any compile error stops the run with a non-zero exit.
//   node compile.js [folder|file.ink ...]
"use strict";
const fs = require("fs");
const path = require("path");
const { Compiler, CompilerOptions } = require("inkjs/full");

const CORPUS = path.resolve(__dirname, "../../tests/Quillmoor.Ink.Tests/Corpus");

function inkFiles(target) {
  const st = fs.statSync(target);
  if (st.isFile()) return target.endsWith(".ink") ? [target] : [];
  return fs
    .readdirSync(target, { withFileTypes: true })
    .sort((a, b) => a.name.localeCompare(b.name))
    .flatMap((e) => inkFiles(path.join(target, e.name)));
}

// INCLUDE lines resolve relative to the including file's folder.
function fileHandler(dir) {
  return {
    ResolveInkFilename: (name) => path.resolve(dir, name),
    LoadInkFileContents: (full) => fs.readFileSync(full, "utf8").replace(/^\uFEFF/, ""),
  };
}

function compileOne(file) {
  const raw = fs.readFileSync(file, "utf8");
  const source = raw.replace(/^\uFEFF/, "");
  const messages = [];
  const options = new CompilerOptions(
    file, [], false,
    (msg, type) => messages.push({ msg, type }),
    fileHandler(path.dirname(file)),
  );
  const compiler = new Compiler(source, options);
  let story = null;
  try {
    story = compiler.Compile();
  } catch (e) {
    if (!messages.length) messages.push({ msg: String(e && e.message ? e.message : e), type: 2 });
  }
  const errors = compiler.errors.length ? compiler.errors : messages.filter((m) => m.type === 2).map((m) => m.msg);
  if (!story || errors.length) return { errors: errors.length ? errors : ["compilation failed"] };
  // A source that starts with a byte-order mark gets one in its JSON too, as
  // other ink compilers write it: the corpus then covers loading such files.
  const bom = raw.startsWith("\uFEFF") ? "\uFEFF" : "";
  return { json: bom + story.ToJson(), warnings: compiler.warnings };
}

function main() {
  const args = process.argv.slice(2);
  const targets = args.length ? args.map((a) => path.resolve(a)) : [CORPUS];
  const files = targets.flatMap(inkFiles);
  // Files only INCLUDEd by others live in folders named "include" and are not compiled alone.
  const roots = files.filter((f) => !f.split(path.sep).includes("include"));
  let failed = 0;
  for (const file of roots) {
    const rel = path.relative(process.cwd(), file);
    const r = compileOne(file);
    const out = file.replace(/\.ink$/, ".json");
    if (r.errors) {
      failed++;
      console.error(`FAILED ${rel}`);
      for (const e of r.errors) console.error(`  ${e}`);
      // A JSON left from an older source would be recorded as if it were current.
      if (fs.existsSync(out)) fs.unlinkSync(out);
      continue;
    }
    for (const w of r.warnings) console.error(`warning ${rel}: ${w}`);
    fs.writeFileSync(out, r.json);
  }
  console.error(`${roots.length - failed} compiled, ${failed} failed`);
  if (failed) process.exit(1);
}

main();

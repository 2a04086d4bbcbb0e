#!/usr/bin/env node
// Compares our runtime (tools/InkPlay) with inkjs on freshly generated mixed
// stories: generates them with gen-mix.js into a scratch folder, compiles them,
// plays each with every policy (plain and --roundtrip) in both, and reports the
// first differing line of each. Build InkPlay first:
//   dotnet build tools/InkPlay -c Release
//   node fuzz.js [--count N] [--seed N] [--dir FOLDER] [--inkplay PATH/InkPlay.dll]
"use strict";
const fs = require("fs");
const os = require("os");
const path = require("path");
const { execFileSync } = require("child_process");
const { play } = require("./record.js");
const { parseOptions } = require("./gen-common.js");

const opts = {
  count: 50,
  seed: Date.now() % 100000,
  dir: path.join(os.tmpdir(), "ink-fuzz"),
  inkplay: path.resolve(__dirname, "../InkPlay/bin/Release/net10.0/InkPlay.dll"),
};
parseOptions(process.argv.slice(2), opts, ["dir", "inkplay"]);
if (!fs.existsSync(opts.inkplay)) {
  console.error(`InkPlay not found at ${opts.inkplay}; build it with: dotnet build tools/InkPlay -c Release`);
  process.exit(2);
}

// Only the generator's own files are cleared from the scratch folder.
fs.mkdirSync(opts.dir, { recursive: true });
for (const f of fs.readdirSync(opts.dir)) if (/^mix_\d+\.(ink|json)$/.test(f)) fs.unlinkSync(path.join(opts.dir, f));
const node = process.execPath;
execFileSync(node, [path.join(__dirname, "gen-mix.js"), "--count", String(opts.count), "--seed", String(opts.seed), "--out", opts.dir], { stdio: "inherit" });
execFileSync(node, [path.join(__dirname, "compile.js"), opts.dir], { stdio: "inherit" });

const norm = (line) => {
  const o = JSON.parse(line);
  return "error" in o ? '{"error":…}' : JSON.stringify(o);
};
let differing = 0;
for (const name of fs.readdirSync(opts.dir).filter((f) => f.endsWith(".json")).sort()) {
  const file = path.join(opts.dir, name);
  const json = fs.readFileSync(file, "utf8");
  for (const policy of ["first", "last", "cycle"]) {
    for (const roundtrip of [false, true]) {
      const want = play(json, { policy }).map((l) => norm(JSON.stringify(l)));
      const args = [opts.inkplay, file, "--seed", "7", "--policy", policy, ...(roundtrip ? ["--roundtrip"] : [])];
      let got;
      try {
        got = execFileSync("dotnet", args, { encoding: "utf8", stdio: ["ignore", "pipe", "pipe"] });
      } catch (e) {
        got = e.stdout || "";
      }
      const lines = got.split("\n").filter((l) => l.trim() !== "").map(norm);
      const at = want.findIndex((l, i) => l !== lines[i]);
      if (at >= 0 || lines.length !== want.length) {
        differing++;
        const i = at >= 0 ? at : want.length;
        console.log(`${name} ${policy}${roundtrip ? " roundtrip" : ""}: line ${i + 1}\n  inkjs ${want[i] ?? "(nothing)"}\n  ours  ${lines[i] ?? "(nothing)"}`);
      }
    }
  }
}
console.error(`${differing} differing runs; stories kept in ${opts.dir} (seed ${opts.seed})`);
process.exit(differing ? 1 : 0);

// Shared by the story generators: a small deterministic random source
// (mulberry32), so a generated story depends only on its seed, and the
// parsing of --name value options.
"use strict";
const path = require("path");

function randomSource(seed) {
  let s = seed | 0;
  const rnd = () => {
    s = (s + 0x6d2b79f5) | 0;
    let t = s;
    t = Math.imul(t ^ (t >>> 15), t | 1);
    t ^= t + Math.imul(t ^ (t >>> 7), t | 61);
    return ((t ^ (t >>> 14)) >>> 0) / 4294967296;
  };
  const int = (n) => Math.floor(rnd() * n);
  return { rnd, int, pick: (a) => a[int(a.length)] };
}

// Fills opts from "--key value" pairs; keys named in pathKeys are resolved as paths, the rest are integers.
function parseOptions(argv, opts, pathKeys) {
  for (let i = 0; i < argv.length; i += 2) {
    const k = argv[i].replace(/^--/, "");
    if (!(k in opts) || i + 1 >= argv.length) {
      console.error(`unknown option or missing value: ${argv[i]}`);
      process.exit(2);
    }
    const v = argv[i + 1];
    opts[k] = pathKeys.includes(k) ? path.resolve(v) : parseInt(v, 10);
    if (Number.isNaN(opts[k])) {
      console.error(`${argv[i]} needs a number`);
      process.exit(2);
    }
  }
  return opts;
}

module.exports = { randomSource, parseOptions };

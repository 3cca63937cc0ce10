#!/usr/bin/env node
// The dashboard on a large store (505,000 level reports from 10,000 players) while four clients
// write: each view answers within 200 ms in at least 9 of 10 loads and none passes 1 s, and the
// writing clients' acknowledgement p99 stays under 100 ms. Exit status 1 when a target is missed.
//
//   node bench/dashboard.js [--store sqlite|postgres]
// postgres starts a throw-away cluster from the machine's binaries.
"use strict";
const stores = require("../test/stores");
const { measure } = require("./dashboard-load");

async function main() {
  const a = process.argv.slice(2);
  const kind = a[0] === "--store" ? a[1] : "sqlite";
  if (!stores.KINDS.includes(kind)) throw new Error(`--store is sqlite or postgres, not ${kind}`);
  const why = stores.skipReason(kind);
  if (why) throw new Error(why);
  try {
    const r = await measure(await stores.fresh(kind));
    const missed = [];
    for (const v of r.views) {
      if (v.ninth > 200) missed.push(`${v.view}: 9th of 10 ${v.ninth.toFixed(0)} ms (target 200 ms)`);
      if (v.slowest > 1000) missed.push(`${v.view}: slowest ${v.slowest.toFixed(0)} ms (target 1 s)`);
    }
    if (r.ackP99 >= 100) missed.push(`acknowledgement p99 ${r.ackP99.toFixed(1)} ms (target under 100 ms)`);
    console.log(missed.length ? `targets missed:\n  ${missed.join("\n  ")}` : "targets met");
    process.exitCode = missed.length ? 1 : 0;
  } finally {
    stores.stopAll();
  }
}

main().catch((e) => { console.error(e.message); stores.stopAll(); process.exit(2); });

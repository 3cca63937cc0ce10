#!/usr/bin/env node
// Clobbix game server: `node server --port PORT --data DIR`, or with DATABASE_URL for PostgreSQL.
"use strict";
const { parseOptions } = require("./lib/options");
const { startServer } = require("./lib/app");

function log(line) {
  process.stdout.write(`${new Date().toISOString()} ${line}\n`);
}

async function main() {
  let opts;
  try {
    opts = parseOptions(process.argv.slice(2), process.env);
  } catch (e) {
    process.stderr.write(`${e.message}\n${e.usage || ""}`);
    process.exit(2);
  }
  if (opts.help) {
    process.stdout.write(require("./lib/options").USAGE);
    return;
  }
  let server;
  try {
    server = await startServer({ ...opts, log });
  } catch (e) {
    process.stderr.write(`cannot start: ${e.message}\n`);
    process.exit(1);
  }
  let stopping = false;
  const stop = async (signal) => {
    if (stopping) return;
    stopping = true;
    log(`${signal}: storing what is queued, then stopping`);
    await server.close();
    process.exit(0);
  };
  process.on("SIGTERM", () => stop("SIGTERM"));
  process.on("SIGINT", () => stop("SIGINT"));
}

main();

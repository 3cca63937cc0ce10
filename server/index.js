#!/usr/bin/env node
// Clobbix game server: `node server --port PORT --data DIR`, or with DATABASE_URL for PostgreSQL;
// `node server backup FILE` and `node server restore FILE` for the store.
"use strict";
const { parseOptions, USAGE } = require("./lib/options");
const { createLogger, lineLog } = require("./lib/log");

async function main() {
  let opts;
  try {
    opts = parseOptions(process.argv.slice(2), process.env);
  } catch (e) {
    process.stderr.write(`${e.message}\n${e.usage || ""}`);
    process.exit(2);
  }
  if (opts.help) {
    process.stdout.write(USAGE);
    return;
  }
  if (opts.command) {
    const { backup, restore } = require("./lib/backup");
    try {
      process.stdout.write(`${await (opts.command === "backup" ? backup : restore)(opts, opts.file)}\n`);
    } catch (e) {
      process.stderr.write(`${opts.command} failed: ${e.message}\n`);
      process.exit(1);
    }
    return;
  }
  const logger = createLogger(opts.logLevel);
  const log = lineLog(logger);
  let server;
  try {
    server = await require("./lib/app").startServer({ ...opts, logger });
  } catch (e) {
    logger.fatal(`cannot start: ${e.message}`);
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

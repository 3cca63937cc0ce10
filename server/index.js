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
  // A signal while the store is still being waited for ends the wait at once.
  const early = (signal) => {
    log(`${signal} before the server was up: stopping`, "warn");
    process.exit(1);
  };
  process.on("SIGTERM", early);
  process.on("SIGINT", early);
  let server;
  try {
    server = await require("./lib/app").startServer({ ...opts, logger });
  } catch (e) {
    logger.fatal(`cannot start: ${e.message}`);
    process.exit(1);
  }
  process.off("SIGTERM", early);
  process.off("SIGINT", early);

  // The first signal stores what is queued, for at most --stop-timeout seconds; a second one
  // stops at once. Either way the log says how many received messages were not stored.
  const notStored = () => `${server.writer.unstored} received messages not stored (none of them was acknowledged)`;
  let stopping = false;
  const stop = async (signal) => {
    if (stopping) {
      log(`${signal} again: stopping now, ${notStored()}`, "warn", { unstored: server.writer.unstored });
      process.exit(1);
    }
    stopping = true;
    log(`${signal}: storing what is queued (at most ${opts.stopTimeoutMs / 1000} s), then stopping`);
    // Should anything still hang past the time (a pool that never ends), the process ends anyway.
    setTimeout(() => {
      log(`still stopping after ${opts.stopTimeoutMs / 1000 + 2} s: stopping now, ${notStored()}`, "warn", { unstored: server.writer.unstored });
      process.exit(1);
    }, opts.stopTimeoutMs + 2000).unref();
    const unstored = await server.close(opts.stopTimeoutMs);
    if (unstored > 0) {
      log(`stopped after ${opts.stopTimeoutMs / 1000} s with ${unstored} received messages not stored (none of them was acknowledged)`, "warn", { unstored });
      process.exit(1);
    }
    log("stopped, everything received is stored", "info", { unstored: 0 });
    process.exit(0);
  };
  process.on("SIGTERM", () => stop("SIGTERM"));
  process.on("SIGINT", () => stop("SIGINT"));
}

main();

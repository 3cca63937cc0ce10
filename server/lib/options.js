"use strict";
// Command line and environment of the server.
const os = require("os");
const path = require("path");

const USAGE = `usage: node server [--port N] [--host H] [--data DIR] [--session-gap SECONDS] [--instance NAME]
                   [--max-level N] [--store-wait SECONDS] [--stop-timeout SECONDS]

  --port N             port of the game connection, the dashboard and the API (default 6689; 0 picks a free one)
  --host H             address to listen on (default 0.0.0.0)
  --data DIR           folder of the SQLite file clobbix.db (default $XDG_DATA_HOME/clobbix-server)
  --session-gap S      a player reconnecting within S seconds after a dropped connection continues
                       the same session (default 300)
  --instance NAME      name of this instance in the stored sessions (default host name and port)
  --max-level N        highest level number a message may name; others are refused (default 5000)
  --store-wait S       at start, wait up to S seconds for the database to answer (default 60)
  --stop-timeout S     on SIGTERM or Ctrl+C, store what is queued for at most S seconds (default 10);
                       a second signal stops at once

Environment:
  DATABASE_URL             postgres://... : store in PostgreSQL instead of SQLite (several instances may share it)
  CLOBBIX_DASHBOARD_TOKEN  turns the dashboard and the JSON API on; callers send "Authorization: Bearer TOKEN"
`;

function defaultDataDir(env) {
  const base = env.XDG_DATA_HOME && path.isAbsolute(env.XDG_DATA_HOME) ? env.XDG_DATA_HOME : path.join(os.homedir(), ".local", "share");
  return path.join(base, "clobbix-server");
}

/** Reads argv (after "node server") and env; throws an Error with .usage on bad input. */
function parseOptions(argv, env) {
  const o = {
    port: 6689,
    host: "0.0.0.0",
    dataDir: defaultDataDir(env),
    sessionGapMs: 300_000,
    instance: null,
    maxLevel: 5000,
    storeWaitMs: 60_000,
    stopTimeoutMs: 10_000,
    databaseUrl: env.DATABASE_URL || null,
    dashboardToken: env.CLOBBIX_DASHBOARD_TOKEN || null,
    help: false,
  };
  const fail = (msg) => Object.assign(new Error(msg), { usage: USAGE });
  for (let i = 0; i < argv.length; i++) {
    const a = argv[i];
    const next = () => {
      if (i + 1 >= argv.length) throw fail(`${a} needs a value`);
      return argv[++i];
    };
    if (a === "--port") {
      const v = next();
      if (!/^\d{1,5}$/.test(v) || Number(v) > 65535) throw fail(`bad --port ${v}`);
      o.port = Number(v);
    } else if (a === "--host") o.host = next();
    else if (a === "--data") o.dataDir = path.resolve(next());
    else if (a === "--session-gap") {
      const v = next();
      if (!/^\d{1,7}$/.test(v)) throw fail(`bad --session-gap ${v}`);
      o.sessionGapMs = Number(v) * 1000;
    } else if (a === "--instance") o.instance = next();
    else if (a === "--max-level") {
      const v = next();
      if (!/^\d{1,10}$/.test(v) || Number(v) > 2147483647) throw fail(`bad --max-level ${v}`);
      o.maxLevel = Number(v);
    } else if (a === "--store-wait" || a === "--stop-timeout") {
      const v = next();
      if (!/^\d{1,6}(\.\d{1,3})?$/.test(v)) throw fail(`bad ${a} ${v}`);
      o[a === "--store-wait" ? "storeWaitMs" : "stopTimeoutMs"] = Math.round(Number(v) * 1000);
    }
    else if (a === "--help" || a === "-h") o.help = true;
    else throw fail(`unknown option ${a}`);
  }
  return o;
}

module.exports = { parseOptions, USAGE, defaultDataDir };

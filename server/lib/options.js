"use strict";
// Command line and environment of the server. Every option is a flag and an environment
// variable; a flag given wins over the variable.
const os = require("os");
const path = require("path");

const USAGE = `usage: node server [--port N] [--host H] [--data DIR] [--session-gap SECONDS] [--instance NAME]
                   [--log-level LEVEL] [--keep-days N] [--keep-ip-days M] [--stopped-days D]
                   [--max-level N] [--store-wait SECONDS] [--stop-timeout SECONDS]
       node server backup FILE      a copy of the store that is safe to take while the server runs
       node server restore FILE     puts a backup back (SQLite: the server must be stopped)

  --port N          PORT            port of the game connection, the dashboard and the API (default 6689; 0 picks a free one)
  --host H          HOST            address to listen on (default 0.0.0.0)
  --data DIR        DATA_DIR        folder of the SQLite file clobbix.db (default $XDG_DATA_HOME/clobbix-server)
  --session-gap S   CLOBBIX_SESSION_GAP
                                    a player reconnecting within S seconds after a dropped connection continues
                                    the same session (default 300)
  --instance NAME   CLOBBIX_INSTANCE
                                    name of this instance in the stored sessions (default host name and port)
  --log-level L     LOG_LEVEL       fatal, error, warn, info (default), debug, trace or silent; one JSON line per event
  --keep-days N     CLOBBIX_KEEP_DAYS
                                    delete messages, sessions and players not seen for more than N days (default: keep all)
  --keep-ip-days M  CLOBBIX_KEEP_IP_DAYS
                                    blank the IP addresses of connections older than M days (default: keep them)
  --stopped-days D  CLOBBIX_STOPPED_DAYS
                                    a player not seen for D days counts as stopped on their highest level (default 7)
  --max-level N     CLOBBIX_MAX_LEVEL
                                    highest level number a message may name; others are refused (default 5000)
  --store-wait S    CLOBBIX_STORE_WAIT
                                    at start, wait up to S seconds for the database to answer (default 60)
  --stop-timeout S  CLOBBIX_STOP_TIMEOUT
                                    on SIGTERM or Ctrl+C, store what is queued for at most S seconds (default 10);
                                    a second signal stops at once

Environment only:
  DATABASE_URL             postgres://... : store in PostgreSQL instead of SQLite (several instances may share it)
  CLOBBIX_DASHBOARD_TOKEN  turns the dashboard and the JSON API on; callers send "Authorization: Bearer TOKEN"
`;

/**
 * Matched exactly by the --log-level reader, so "INFO" is refused; the error text lists them in
 * this order.
 */
const LEVELS = ["fatal", "error", "warn", "info", "debug", "trace", "silent"];

/**
 * An empty or relative XDG_DATA_HOME is ignored and the folder falls under .local/share in the
 * home directory. With XDG_DATA_HOME=/srv/data the result is /srv/data/clobbix-server.
 */
function defaultDataDir(env) {
  const base = env.XDG_DATA_HOME && path.isAbsolute(env.XDG_DATA_HOME) ? env.XDG_DATA_HOME : path.join(os.homedir(), ".local", "share");
  return path.join(base, "clobbix-server");
}

// flag, environment variable, option name, reader (throws a message on a bad value)
const whole = (max) => (v) => {
  // The pattern runs on the text before Number sees it, so "", "-1", "1e3" and " 5" are refused
  // instead of being converted. The throw is a bare string: parseOptions catches it and puts the
  // name and value in front.
  if (!/^\d{1,7}$/.test(v) || Number(v) > max) throw `not a whole number from 0 to ${max}`;
  return Number(v);
};
// Seconds, in milliseconds; up to three decimals.
const seconds = (v) => {
  if (!/^\d{1,6}(\.\d{1,3})?$/.test(v)) throw "not a number of seconds";
  // Rounding removes the binary fraction error: "1.005" times 1000 gives 1004.9999999999999, which
  // becomes 1005 ms.
  return Math.round(Number(v) * 1000);
};
/**
 * Both passes of parseOptions read these rows by position, and the third entry must be the key of
 * a default there. A 0 for --keep-days turns into null, the same as not set, while a 0 for
 * --keep-ip-days stays 0.
 */
const SETTINGS = [
  ["--port", "PORT", "port", whole(65535)],
  ["--host", "HOST", "host", (v) => v],
  ["--data", "DATA_DIR", "dataDir", (v) => path.resolve(v)],
  ["--session-gap", "CLOBBIX_SESSION_GAP", "sessionGapMs", (v) => whole(9_999_999)(v) * 1000],
  ["--instance", "CLOBBIX_INSTANCE", "instance", (v) => v],
  ["--log-level", "LOG_LEVEL", "logLevel", (v) => {
    if (!LEVELS.includes(v)) throw `not one of ${LEVELS.join(", ")}`;
    return v;
  }],
  ["--keep-days", "CLOBBIX_KEEP_DAYS", "keepDays", (v) => whole(100_000)(v) || null],
  ["--keep-ip-days", "CLOBBIX_KEEP_IP_DAYS", "keepIpDays", (v) => whole(100_000)(v)],
  ["--stopped-days", "CLOBBIX_STOPPED_DAYS", "stoppedDays", whole(100_000)],
  ["--max-level", "CLOBBIX_MAX_LEVEL", "maxLevel", whole(9_999_999)],
  ["--store-wait", "CLOBBIX_STORE_WAIT", "storeWaitMs", seconds],
  ["--stop-timeout", "CLOBBIX_STOP_TIMEOUT", "stopTimeoutMs", seconds],
];

/** Reads argv (after "node server") and env; throws an Error with .usage on bad input. */
function parseOptions(argv, env) {
  // Defaults first, then the environment, then argv, each pass overwriting the one before.
  // Durations are held in milliseconds although they are given in seconds. databaseUrl and
  // dashboardToken have no row in SETTINGS, so no flag sets them; an empty variable leaves them
  // null.
  const o = {
    port: 6689,
    host: "0.0.0.0",
    dataDir: defaultDataDir(env),
    sessionGapMs: 300_000,
    instance: null,
    logLevel: "info",
    keepDays: null,
    keepIpDays: null,
    stoppedDays: 7,
    maxLevel: 5000,
    storeWaitMs: 60_000,
    stopTimeoutMs: 10_000,
    databaseUrl: env.DATABASE_URL || null,
    dashboardToken: env.CLOBBIX_DASHBOARD_TOKEN || null,
    command: null,
    file: null,
    help: false,
  };
  // Only builds the error; each caller has to throw it.
  const fail = (msg) => Object.assign(new Error(msg), { usage: USAGE });
  for (const [flag, name, key, read] of SETTINGS) {
    const v = env[name];
    // An empty variable counts as unset, so PORT= keeps 6689, whereas an empty value after --port
    // reaches the reader and is refused.
    if (v === undefined || v === "") continue;
    try {
      o[key] = read(v);
    } catch (m) {
      // This pass ends before argv is looked at, so a bad variable stops the start even when a
      // flag sets the same option.
      throw fail(`bad ${name}=${v}: ${m}`);
    }
  }
  for (let i = 0; i < argv.length; i++) {
    const a = argv[i];
    // The whole argument must equal the flag: "--port 80" is found, "--port=80" ends as an unknown
    // option.
    const setting = SETTINGS.find((s) => s[0] === a);
    if (setting) {
      if (i + 1 >= argv.length) throw fail(`${a} needs a value`);
      // Steps over the value so that the loop does not read it as an option. Whatever follows is
      // taken, even a text starting with a dash, and a repeated flag keeps its last value.
      const v = argv[++i];
      try {
        o[setting[2]] = setting[3](v);
      } catch (m) {
        throw fail(`bad ${a} ${v}: ${m}`);
      }
    } else if (a === "--help" || a === "-h") o.help = true;
    else if ((a === "backup" || a === "restore") && o.command === null) {
      if (i + 1 >= argv.length) throw fail(`${a} needs a file`);
      // Once this is set, a second command word fails the null test above and is reported as
      // unknown: "backup a.db restore b.db" stops at restore.
      o.command = a;
      o.file = path.resolve(argv[++i]);
    } else throw fail(`unknown option ${a}`);
  }
  // --help does not end the loop, so a bad argument after it still throws.
  return o;
}

/** The environment variables the settings are read from. */
const ENV_NAMES = SETTINGS.map((s) => s[1]);

module.exports = { parseOptions, USAGE, defaultDataDir, ENV_NAMES };

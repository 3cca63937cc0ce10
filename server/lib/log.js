"use strict";
// One JSON line per event on standard output: {"level":"info","time":"2027-01-02T06:00:00.000Z","msg":"..."}
// with the event's own fields beside msg. Written synchronously, so nothing is lost at exit.
const pino = require("pino");

function createLogger(level = "info", stream) {
  return pino(
    {
      level,
      base: null,
      timestamp: pino.stdTimeFunctions.isoTime,
      formatters: { level: (label) => ({ level: label }) },
    },
    stream || pino.destination({ dest: 1, sync: true }),
  );
}

/** The plain `log(line, level, fields)` the server's parts call, on top of a logger. */
function lineLog(logger) {
  return (line, level = "info", fields) => (fields ? logger[level](fields, line) : logger[level](line));
}

module.exports = { createLogger, lineLog };

"use strict";
// What the game sends, checked field by field. A reader leaves a missing field at its default
// (0 or null) and ignores members it does not know; a field of the wrong type refuses the message.

const { kindOf } = require("./messages");

const MAX_ENVELOPE_BYTES = 64 * 1024;
const MAX_KEY_CHARS = 128;
/** The highest level number taken unless --max-level says otherwise. */
const DEFAULT_MAX_LEVEL = 5000;

class Refused extends Error {
  constructor(reason, detail) {
    super(detail ? `${reason}: ${detail}` : reason);
    this.reason = reason;
  }
}

// Characters (code points) of a text, counted only as far as needed: a UTF-16 length within the
// cap is within it in code points too.
function overCap(v, max) {
  if (v.length <= max) return false;
  let n = 0;
  for (const _ of v) if (++n > max) return true;
  return false;
}

function readFields(obj, shape, where, limits) {
  const out = {};
  for (const [key, type] of Object.entries(shape)) {
    const v = Object.prototype.hasOwnProperty.call(obj, key) ? obj[key] : undefined;
    if (type.type === "object") {
      if (v === undefined || v === null) out[key] = null;
      else if (typeof v !== "object" || Array.isArray(v)) throw new Refused("wrong field type", `${where}${key} is not an object`);
      else out[key] = readFields(v, type.fields, `${where}${key}.`, limits);
    } else if (type.type === "int" || type.type === "level") {
      if (v === undefined) out[key] = 0;
      else if (!Number.isInteger(v) || v < -2147483648 || v > 2147483647) throw new Refused("wrong field type", `${where}${key} is not a 32-bit integer`);
      else if (type.type === "level" && (v < 0 || v > limits.maxLevel)) throw new Refused("level out of range", `${where}${key} ${v} is not within 0 to ${limits.maxLevel}`);
      else out[key] = v;
    } else if (type.type === "text") {
      if (v === undefined || v === null) out[key] = null;
      else if (typeof v !== "string") throw new Refused("wrong field type", `${where}${key} is not a string`);
      // The database text types cannot hold a NUL character.
      else if (v.includes("\u0000")) throw new Refused("wrong field type", `${where}${key} holds a NUL character`);
      // Nor half of a surrogate pair: it has no UTF-8 form, SQLite would keep bytes that are not
      // UTF-8 at all and PostgreSQL a replacement character, so the text read back is not the one sent.
      else if (!v.isWellFormed()) throw new Refused("wrong field type", `${where}${key} holds a lone surrogate`);
      else if (overCap(v, type.max)) throw new Refused("too long", `${where}${key} is over ${type.max} characters`);
      else out[key] = v;
    } else throw new Error(`field ${where}${key} has no type the reader knows (${type.type})`);
  }
  return out;
}

/**
 * Checks the first argument of a "msg" event: a string holding the JSON envelope (as the game
 * sends it) or the envelope object itself. Returns {name, kind, body, key}, kind being the entry of
 * messages.js; throws Refused. limits.maxLevel bounds the level fields.
 * `key` is the envelope's optional idempotency key (a string member "key"; the game sends none).
 */
function readEnvelope(arg, limits = { maxLevel: DEFAULT_MAX_LEVEL }) {
  let env;
  if (typeof arg === "string") {
    if (Buffer.byteLength(arg, "utf8") > MAX_ENVELOPE_BYTES) throw new Refused("over 64 KiB");
    try {
      env = JSON.parse(arg);
    } catch {
      throw new Refused("not JSON");
    }
  } else if (arg !== null && typeof arg === "object" && !Array.isArray(arg) && !Buffer.isBuffer(arg)) {
    let text;
    try {
      text = JSON.stringify(arg);
    } catch {
      throw new Refused("not JSON");
    }
    if (Buffer.byteLength(text, "utf8") > MAX_ENVELOPE_BYTES) throw new Refused("over 64 KiB");
    env = arg;
  } else {
    throw new Refused("not JSON", "the argument is neither a JSON text nor an object");
  }
  if (env === null || typeof env !== "object" || Array.isArray(env)) throw new Refused("not an envelope", "not a JSON object");
  const name = env.name;
  if (typeof name !== "string") throw new Refused("not an envelope", "no message name");
  const kind = kindOf(name);
  if (!kind) throw new Refused("unknown message", name.slice(0, 40));
  const body = env.body;
  if (body === null || typeof body !== "object" || Array.isArray(body)) throw new Refused("wrong field type", "body is not an object");
  let key = null;
  if (env.key !== undefined && env.key !== null) {
    if (typeof env.key !== "string" || env.key.length === 0 || env.key.length > MAX_KEY_CHARS || env.key.includes("\u0000") || !env.key.isWellFormed())
      throw new Refused("wrong field type", "key is not a text of 1 to 128 characters");
    key = env.key;
  }
  return { name, kind, body: readFields(body, kind.fields, "", limits), key };
}

module.exports = { readEnvelope, Refused, MAX_ENVELOPE_BYTES, MAX_KEY_CHARS, DEFAULT_MAX_LEVEL };

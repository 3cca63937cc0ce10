"use strict";
// `node server backup FILE` and `node server restore FILE`.
// SQLite: SQLite's online backup, page by page, safe while the server writes; the copy is checked
// before it is named FILE. Restore puts a checked copy in place of the store, only while no
// server has it open. PostgreSQL: pg_dump's own format (a consistent snapshot, safe while the
// instances run) and pg_restore; the password goes to them through the environment, never on
// their command line.
const { spawn } = require("child_process");
const fs = require("fs");
const path = require("path");

function sqliteFile(opts) {
  return path.join(opts.dataDir, "clobbix.db");
}

function checked(file) {
  const Database = require("better-sqlite3");
  const db = new Database(file, { readonly: true, fileMustExist: true });
  try {
    const r = db.pragma("integrity_check", { simple: true });
    if (r !== "ok") throw new Error(`${file} is damaged: ${r}`);
    const tables = db.prepare("SELECT name FROM sqlite_master WHERE type = 'table' AND name = 'level_reports'").all();
    if (tables.length === 0) throw new Error(`${file} is not a Clobbix store`);
  } finally {
    db.close();
  }
}

/** Connection settings for pg_dump and pg_restore: the URL without its password, which goes in PGPASSWORD. */
function pgTarget(url) {
  const u = new URL(url);
  const env = { ...process.env };
  if (u.password) env.PGPASSWORD = decodeURIComponent(u.password);
  u.password = "";
  return { url: u.toString(), env };
}

function run(cmd, args, env) {
  return new Promise((resolve, reject) => {
    const p = spawn(cmd, args, { env, stdio: ["ignore", "inherit", "inherit"] });
    p.on("error", (e) => reject(new Error(`${cmd}: ${e.message}`)));
    p.on("exit", (code) => (code === 0 ? resolve() : reject(new Error(`${cmd} exited with ${code}`))));
  });
}

async function backup(opts, file) {
  const tmp = `${file}.part`;
  fs.rmSync(tmp, { force: true });
  try {
    if (opts.databaseUrl) {
      const t = pgTarget(opts.databaseUrl);
      await run("pg_dump", ["--format=custom", "--no-owner", "--file", tmp, "--dbname", t.url], t.env);
    } else {
      const Database = require("better-sqlite3");
      const db = new Database(sqliteFile(opts), { readonly: true, fileMustExist: true });
      try {
        await db.backup(tmp);
      } finally {
        db.close();
      }
      checked(tmp);
    }
    fs.renameSync(tmp, file);
  } finally {
    fs.rmSync(tmp, { force: true });
  }
  return `backup of ${opts.databaseUrl ? "the PostgreSQL database" : sqliteFile(opts)} written to ${file} (${fs.statSync(file).size} bytes)`;
}

async function restore(opts, file) {
  if (!fs.existsSync(file)) throw new Error(`${file} does not exist`);
  if (opts.databaseUrl) {
    const t = pgTarget(opts.databaseUrl);
    await run("pg_restore", ["--clean", "--if-exists", "--no-owner", "--single-transaction", "--dbname", t.url, file], t.env);
    return `restored ${file} into the PostgreSQL database`;
  }
  checked(file);
  const target = sqliteFile(opts);
  fs.mkdirSync(opts.dataDir, { recursive: true });
  if (fs.existsSync(target)) {
    // Leaving WAL mode needs the only connection: it fails while a server has the store open.
    const Database = require("better-sqlite3");
    const db = new Database(target, { fileMustExist: true, timeout: 0 });
    try {
      const mode = db.pragma("journal_mode = DELETE", { simple: true });
      if (mode !== "delete") throw new Error("the store is in use: stop the server before restoring");
    } catch (e) {
      throw new Error(/busy|locked|in use/i.test(e.message) ? "the store is in use: stop the server before restoring" : e.message);
    } finally {
      db.close();
    }
  }
  const tmp = `${target}.restore`;
  fs.copyFileSync(file, tmp);
  const fd = fs.openSync(tmp, "r+");
  fs.fsyncSync(fd);
  fs.closeSync(fd);
  for (const side of ["-wal", "-shm"]) fs.rmSync(target + side, { force: true });
  fs.renameSync(tmp, target);
  return `restored ${file} to ${target}`;
}

module.exports = { backup, restore, pgTarget };

"use strict";
// Limits on what one connection may send, and a refusal log that writes at most a line a second.

const MAX_PER_SECOND = 200;

/** Counts a connection's events in one-second windows; `take()` is false once a window holds more than the limit. */
class RateWindow {
  constructor(limit = MAX_PER_SECOND, now = Date.now) {
    this.limit = limit;
    this.now = now;
    this.start = now();
    this.count = 0;
  }

  take() {
    const t = this.now();
    if (t - this.start >= 1000) {
      this.start = t;
      this.count = 0;
    }
    this.count++;
    return this.count <= this.limit;
  }
}

/** Sums refusals up and writes them at most once a second, never the refused text itself beyond a short cut. */
class RefusalLog {
  constructor(write, intervalMs = 1000) {
    this.write = write;
    this.intervalMs = intervalMs;
    this.counts = new Map();
    this.last = null;
    this.total = 0;
    this.byReason = new Map(); // since start
    this.lastWritten = 0;
    this.timer = null;
  }

  add(reason, detail, who) {
    this.total++;
    this.byReason.set(reason, (this.byReason.get(reason) || 0) + 1);
    this.counts.set(reason, (this.counts.get(reason) || 0) + 1);
    this.last = { reason, detail, who };
    const now = Date.now();
    if (now - this.lastWritten >= this.intervalMs) this.flush();
    else if (!this.timer) {
      this.timer = setTimeout(() => this.flush(), this.intervalMs - (now - this.lastWritten));
      this.timer.unref();
    }
  }

  flush() {
    if (this.timer) {
      clearTimeout(this.timer);
      this.timer = null;
    }
    if (this.counts.size === 0) return;
    this.lastWritten = Date.now();
    const parts = [...this.counts].map(([r, n]) => `${n} ${r}`).join(", ");
    const l = this.last;
    const detail = l.detail ? ` (${String(l.detail).slice(0, 120)})` : "";
    this.write(`refused ${parts}; last from ${l.who}: ${l.reason}${detail}`, "warn", { refused: Object.fromEntries(this.counts) });
    this.counts.clear();
  }
}

module.exports = { RateWindow, RefusalLog, MAX_PER_SECOND };

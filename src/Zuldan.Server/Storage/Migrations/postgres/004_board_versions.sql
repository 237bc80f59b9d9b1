-- Every statistic write takes a version from one sequence. Instances that share the database order the
-- board changes they announce to each other by it, and the periodic board check counts rows up to one.
CREATE SEQUENCE statistic_versions;
ALTER TABLE statistics ADD COLUMN version BIGINT NOT NULL DEFAULT 0;
